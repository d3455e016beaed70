using Ludo.App;
using Ludo.Core;
using Ludo.Platform;
using Microsoft.Extensions.Configuration;

namespace Ludo.Tests.Core;

/// <summary>A headless game with an offline match started the way "--match" starts one.</summary>
public sealed class MatchFixture : IDisposable
{
    public HeadlessHost Host { get; }

    public MatchFixture(string kind, int seed = 7, string? colour = null, bool autoplay = false, System.Numerics.Vector2? size = null, IRandomSource? random = null)
    {
        GameManager.Discard();
        Host = new HeadlessHost(new HeadlessHost.Options { Seed = seed, ScreenSize = size ?? new System.Numerics.Vector2(540, 960), Random = random });
        var args = new List<string> { "--match", kind };
        if (colour != null) args.AddRange(["--color", colour]);
        if (autoplay) args.Add("--autoplay");
        LudoApp.Start(Host.Game, new AppSettings(new ConfigurationBuilder().Build()), LaunchOptions.Parse(args));
    }

    public GameGUIController Flow => GameGUIController.instance ?? throw new InvalidOperationException("no match screen");
    public LudoGameController Board => LudoGameController.instance ?? throw new InvalidOperationException("no board");
    public GameManager GM => GameManager.Instance;

    /// <summary>Runs until the first turn has started.</summary>
    public void RunToFirstTurn()
    {
        Assert.True(Host.RunUntil(() => GameGUIController.instance is { IsStarted: true }, 600), "the match did not start");
    }

    public void Dispose()
    {
        Host.Dispose();
        GameManager.Discard();
    }

    /// <summary>A seat's pawn by seat position and pawn number.</summary>
    public LudoPawnController Pawn(int seatPos, int k) =>
        Flow.PlayersPawns[seatPos].objectsArray[k].GetComponent<LudoPawnController>()!;

    /// <summary>Puts a pawn on its route position as a finished move would; -1 is the yard.</summary>
    public static void Place(LudoPawnController p, int pos)
    {
        if (p.currentPosition >= 0) p.path[p.currentPosition].GetComponent<LudoPathObjectController>()!.RemovePawn(p);
        p.currentPosition = pos;
        p.isOnBoard = pos >= 0;
        if (pos >= 0) p.path[pos].GetComponent<LudoPathObjectController>()!.AddPawn(p);
    }

    /// <summary>Stops everything the running turn has scheduled, so a test can set the table by hand.</summary>
    public void Hold()
    {
        Board.CancelInvoke();
        Board.StopAllRoutines();
    }

    /// <summary>Makes the seat at a seat position the current one, as the start of its turn does.</summary>
    public PlayerObject MakeCurrent(int seatPos)
    {
        var seat = Flow.playerObjects.First(s => s.pawns == Flow.PlayersPawns[seatPos].objectsArray);
        Flow.currentPlayerIndex = Flow.playerObjects.IndexOf(seat);
        GM.currentPlayer = seat;
        GM.diceShot = false;
        Board.SixStepsCount = 0;
        return seat;
    }
}

/// <summary>Seeded chance that a test can take over for the next draws, recording the bounds asked for.</summary>
public sealed class ScriptedRandom(int seed) : IRandomSource
{
    private readonly SeededRandom _seeded = new(seed);
    public Queue<int> Next { get; } = new();
    public List<(int min, int max)> Asked { get; } = new();

    public int Range(int minInclusive, int maxExclusive)
    {
        if (Next.Count == 0) return _seeded.Range(minInclusive, maxExclusive);
        Asked.Add((minInclusive, maxExclusive));
        return Next.Dequeue();
    }

    public float Range(float minInclusive, float maxInclusive) => _seeded.Range(minInclusive, maxInclusive);
    public float Value => _seeded.Value;
}

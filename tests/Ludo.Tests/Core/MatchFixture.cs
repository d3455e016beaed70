using Ludo.App;
using Ludo.Core;
using Ludo.Platform;
using Microsoft.Extensions.Configuration;

namespace Ludo.Tests.Core;

/// <summary>A headless game with an offline match started the way "--match" starts one.</summary>
public sealed class MatchFixture : IDisposable
{
    public HeadlessHost Host { get; }

    public MatchFixture(string kind, int seed = 7, string? colour = null, bool autoplay = false, System.Numerics.Vector2? size = null)
    {
        GameManager.Discard();
        Host = new HeadlessHost(new HeadlessHost.Options { Seed = seed, ScreenSize = size ?? new System.Numerics.Vector2(540, 960) });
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
}

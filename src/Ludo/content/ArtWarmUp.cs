using System.Reflection;
using Ludo.Core;
using Ludo.Platform;
using Ludo.Shared.Art;
using Microsoft.Extensions.Logging;

namespace Ludo.Content;

/// <summary>
/// The pictures and sounds the menu and the match draw from, computed on a worker thread while the window
/// opens and the start-up screen shows. Every maker is pure and its cache takes concurrent callers, so the
/// screens later find their art made instead of computing it in the middle of a frame.
/// </summary>
public static class ArtWarmUp
{
    private static readonly Lazy<Task> Pictures = new(() => Task.Run(Prepare));
    private static Task<RehearsedScreens>? _rehearsed;
    private static readonly object Gate = new();

    /// <summary>The pictures and sounds, started once per process.</summary>
    public static Task Start() => Pictures.Value;

    /// <summary>
    /// After the pictures, the menu and match screens are built once on the worker, into a tree of a game
    /// that never runs (<paramref name="services"/> of its own): the first build of a screen runs hundreds of
    /// methods and type initialisers for the first time, and that first time, not the building itself, is
    /// what is slow. Screens that should appear without a long frame wait for this task. Its result holds the
    /// rehearsed trees by screen or popup name: a host can see from them which pictures a screen will show first.
    /// </summary>
    /// <param name="longLived">The names of the running game's long-lived objects: the rehearsal's game gets empty
    /// objects of the same names, so that builders which look for one go the way they will go for real.</param>
    public static Task<RehearsedScreens> Rehearse(GameServices services, IReadOnlyList<string> longLived)
    {
        lock (Gate) return _rehearsed ??= Start().ContinueWith(_ => Rehearsal(services, longLived), TaskScheduler.Default);
    }

    private static RehearsedScreens Rehearsal(GameServices services, IReadOnlyList<string> longLived)
    {
        var game = new Game(services, current: false);
        foreach (var name in longLived) game.PersistentRoot.Add(name);
        var trees = new Dictionary<string, Node>();
        // The JSON writer and reader set themselves up on first use (several milliseconds): a match's first record
        // line or the first message from the server would pay for it in a frame.
        _ = System.Text.Json.Nodes.JsonNode.Parse(new System.Text.Json.Nodes.JsonObject { ["t"] = 0L, ["event"] = "seat", ["who"] = "user" }.ToJsonString());
        // The popups the menu makes only when they open are rehearsed too: their art is made and their code run once.
        foreach (var (name, build) in new (string, Action<Game, Node>)[]
                 {
                     (MenuSceneLayout.Name, MenuSceneLayout.Build), (GameSceneLayout.Name, GameSceneLayout.Build),
                     (GameSceneOnlineLayout.Name, GameSceneOnlineLayout.Build),
                     (SettingsPopupLayout.Name, (_, root) => SettingsPopupLayout.Open(root)),
                     (ProfilePopupLayout.Name, (_, root) => ProfilePopupLayout.Open(root)),
                 })
        {
            // A tree that belongs to no game: its components never wake, so nothing reaches the live game.
            var root = new Node("Rehearsal") { Size = services.ScreenSize };
            try { build(game, root); }
            catch (Exception e) { services.LoggerFactory.CreateLogger("Ludo").LogDebug("screen rehearsal stopped: {Message}", e.Message); }
            trees[name] = root;
        }
        return new RehearsedScreens(trees);
    }

    private static void Prepare()
    {
        // The heaviest first: avatars (plain and bordered), the menu tune, the board.
        Art.BuiltInAvatars();
        Art.BuiltInAvatars(AvatarArt.BorderSuffix);
        _ = MenuSceneLayout.Music;
        _ = BoardArt.Board;
        foreach (var type in new[] { typeof(Art), typeof(MenuArt), typeof(BoardArt), typeof(GameSceneSounds) }) TouchStatics(type);
        foreach (var c in new[] { PawnColor.Red, PawnColor.Green, PawnColor.Blue, PawnColor.Yellow })
        {
            MenuArt.ColourChoice(c, true);
            MenuArt.ColourChoice(c, false);
            MenuArt.Pawn(c);
        }
        MenuArt.SeatChoice(true);
        MenuArt.SeatChoice(false);
        foreach (var (hex, w, h) in new[] { ("#2EB872", 420, 108), ("#FF8A1F", 420, 108), ("#1E88E5", 420, 108), ("#6A3FD8", 84, 84),
                     ("#FF8A1F", 84, 84), ("#2EB872", 84, 84), ("#1E88E5", 84, 84), ("#6A3FD8", 66, 66), ("#6A3FD8", 64, 64) })
            MenuArt.Button(hex, w, h);
        foreach (var colour in new[] { "red", "green", "blue", "yellow" }) BoardArt.Pawn(colour);
        for (int v = 0; v <= 6; v++) BoardArt.DiceFace(v);
        for (int p = 1; p <= 4; p++) { BoardArt.PlaceBadge(p); BoardArt.Looser(p); }
    }

    /// <summary>Reads every parameterless static picture or sound of the type, which makes and caches it.</summary>
    private static void TouchStatics(Type type)
    {
        foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Static))
        {
            if (p.GetIndexParameters().Length > 0 || (p.PropertyType != typeof(Texture2D) && p.PropertyType != typeof(AudioClip))) continue;
            p.GetValue(null);
        }
    }
}

/// <summary>The rehearsed trees, handed out once: whoever reads them keeps what it needs and the trees can go.</summary>
public sealed class RehearsedScreens(Dictionary<string, Node> trees)
{
    private Dictionary<string, Node>? _trees = trees;

    public IReadOnlyDictionary<string, Node> Take() => Interlocked.Exchange(ref _trees, null) ?? new Dictionary<string, Node>();
}

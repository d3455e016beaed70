using Ludo.Content;
using Ludo.Core;
using Ludo.Frontend;
using Ludo.Online;
using Ludo.Platform;
using Ludo.Shared.Art;
using Ludo.Tests.Online;

namespace Ludo.Tests.Profile;

/// <summary>A random source that always draws the top of the range asked, and remembers the ranges.</summary>
public sealed class TopOfRange : IRandomSource
{
    public readonly List<(int min, int max)> Asked = new();
    public int Range(int minInclusive, int maxExclusive)
    {
        Asked.Add((minInclusive, maxExclusive));
        return maxExclusive - 1;
    }
    public float Range(float minInclusive, float maxInclusive) => maxInclusive;
    public float Value => 1f;
}

/// <summary>
/// A menu visit: the user record, the mode flags, the image base address, a menu screen with a header
/// avatar, and pictures served by a fake web client.
/// </summary>
public sealed class ProfileFixture : IDisposable
{
    public const string ImgBase = "http://img.test/";
    public readonly HeadlessHost Host;
    public readonly FakeWeb Web = new();
    public readonly TopOfRange Random = new();
    public readonly Game_Config User;
    public Node Canvas = null!;
    public Image Header = null!;
    public FakeSocket? Socket;

    public ProfileFixture(bool online = false, IWebClient? web = null)
    {
        GameManager.Discard();
        Host = new HeadlessHost(new HeadlessHost.Options { Web = web ?? Web, Random = Random });
        var g = Host.Game;
        g.Screens.Register(SceneNames.MenuScene, (_, screen) =>
        {
            Canvas = screen.Add("Canvas", n => n.AddComponent<CanvasScaler>());
            Header = Canvas.Add("MyAvatarSprite", n => { n.Position = new System.Numerics.Vector2(-200, -420); n.Size = new(80, 80); }).AddComponent<Image>();
        });
        g.Screens.LoadNow(SceneNames.MenuScene);
        Host.Prefs.SetString(PrefKeys.PlayerCountry, "DE");
        // Only its address matters here; the configuration call itself stays off.
        g.PersistentRoot.Add("Config").AddComponent<Config>(c => { c.Img_URL = ImgBase; c.Enabled = false; });
        User = g.PersistentRoot.Add("Game_Config").AddComponent<Game_Config>();
        g.PersistentRoot.Add("GameWithComputer").AddComponent<GameWithComputer>();
        if (online)
        {
            User.gameMode = Game_Mode.Online;
            Socket = new FakeSocket();
            var node = SocketTemplate.Build(() => Socket);
            g.PersistentRoot.AddChild(node);
            node.GetComponent<SocketHandler>()!.Create();
        }
        Host.Step();
    }

    public Game Game => Host.Game;
    public static Texture2D[] Avatars => ProfilePopupLayout.Avatars(null);

    /// <summary>Opens the profile popup and lets it start and finish growing.</summary>
    public UserInfoController OpenProfile()
    {
        var popup = ProfilePopupLayout.Open(Canvas, Header);
        Host.RunFor(0.25);
        return popup.GetComponent<UserInfoController>()!;
    }

    public Node In(UserInfoController c, string path) => c.Node.Find("Fit/Window/" + path)!;

    public void ServePicture(string url, string avatarName) => Web.Answers[url] = (200, AvatarArt.Png(avatarName)!);

    public void Dispose()
    {
        Host.Dispose();
        GameManager.Discard();
    }
}

using Ludo.Content;
using Ludo.Platform;

namespace Ludo.App;

/// <summary>The composition root: the screens by name and the first screen. Both hosts start the game through it.</summary>
public static class LudoApp
{
    /// <summary>The settings of this run, for the components that read addresses and keys.</summary>
    public static AppSettings? Settings { get; private set; }
    public static LaunchOptions? Options { get; private set; }

    public static void Start(Game game, AppSettings settings, LaunchOptions? options = null)
    {
        Settings = settings;
        Options = options;
        game.Screens.Register(LoginSplashLayout.Name, LoginSplashLayout.Build);
        game.Device.KeepScreenOn = true;
        game.Screens.LoadNow(LoginSplashLayout.Name);
    }
}

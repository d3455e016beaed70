using Ludo.Content;
using Ludo.Platform;

namespace Ludo.App;

/// <summary>The composition root: the screens by name and the first screen. Both hosts start the game through it.</summary>
public static class LudoApp
{
    /// <summary>The settings of this run, for the components that read addresses and keys.</summary>
    public static AppSettings? Settings { get; private set; }
    public static LaunchOptions? Options { get; private set; }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Game, AppSettings> PerGame = new();

    /// <summary>The settings the game was started with; several games (tests) may run side by side.</summary>
    public static AppSettings? SettingsOf(Game game) => PerGame.TryGetValue(game, out var s) ? s : Settings;

    public static void Start(Game game, AppSettings settings, LaunchOptions? options = null)
    {
        Settings = settings;
        Options = options;
        PerGame.AddOrUpdate(game, settings);
        game.Services.Addresses = settings.Addresses;
        Ludo.Online.SocketHandler.SetEnvelope(settings.EnvelopeKey, settings.EnvelopeIV);
        game.Screens.Register(LoginSplashLayout.Name, LoginSplashLayout.Build);
        game.Screens.Register(MenuSceneLayout.Name, MenuSceneLayout.Build);
        SocialMenuLayout.Register();
        game.Device.KeepScreenOn = true;
        EconomyLayouts.Install(game, new Ludo.Economy.EconomySettings
        {
            StorePageURL = settings.StoreURL,
            InterstitialUnitId = settings.Raw["Ads:InterstitialUnitId"] ?? "",
            BannerUnitId = settings.Raw["Ads:BannerUnitId"] ?? "",
            RewardedVideoUnitId = settings.Raw["Ads:RewardedVideoUnitId"] ?? "",
            OpenAtStart = settings.Raw["Economy:OpenAtStart"],
        }, interruptions: options?.Match == null);
        UiSounds.Attach(game);
        MatchLauncher.Register(game);
        // --match starts an offline match at once, through the same setup the menu runs.
        if (options?.Match != null) MatchLauncher.Begin(game, options);
        else game.Screens.LoadNow(LoginSplashLayout.Name);
    }
}

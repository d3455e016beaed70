using Ludo.Core;
using Ludo.Online;
using Ludo.Platform;
using Microsoft.Extensions.Logging;

namespace Ludo.Frontend;

/// <summary>
/// The settings popup: sound, music and vibration switches, plus rate, share and privacy links. A fresh
/// popup is made from its template at every opening, reads the stored values again, and is destroyed
/// when it closes.
/// </summary>
public sealed class SettingController : Component
{
    public static SettingController? instance;

    public Toggle? Sounds, Musics, Vibrations;
    /// <summary>The music this popup turns up and down; in the menu it is the source on "MainMenu".</summary>
    public AudioSource? BgMusic;
    public string subject = "Hi...";
    public string body = MenuShareBody;

    /// <summary>The share text; the application identifier completes the store link.</summary>
    public static string MenuShareBody => " Hi... \n Play Ludo game with your friends and rank up! \n " + StoreAddresses.DetailsPageWithId(Game.Current);

    public const string MenuMusicNode = "MainMenu";

    private bool _closing;

    /// <summary>The live popup of that game, or null.</summary>
    public static SettingController? In(Game? game) => instance is { } i && game != null && i.IsLiveIn(game) && !i._closing ? i : null;

    /// <summary>
    /// True while a settings popup is open. The flag lives on the event dispatcher; an offline run may have
    /// no dispatcher, so a live popup counts as well.
    /// </summary>
    public static bool IsSettingPopupOpen(Game game) => SocketEventReceiver.In(game)?.isSettingPopupOpen == true || In(game) != null;

    protected override void Awake()
    {
        instance = this;
    }

    protected override void OnDestroy()
    {
        if (instance != this) return;
        instance = null;
        // Gone without being closed (its screen was unloaded, say a match that ended under it): the open
        // mark must go too, or the next back key would spend itself on a popup that no longer exists.
        if (SocketEventReceiver.In(Game) is { } receiver) receiver.isSettingPopupOpen = false;
    }

    protected override void Start()
    {
        if (Game.Screens.ActiveScreenName == SceneNames.MenuScene)
        {
            var music = Game.ScreenRoot.Find(MenuMusicNode)?.GetComponent<AudioSource>();
            if (music != null) BgMusic = music;
        }
        var prefs = Game.Prefs;
        // The template shows every switch on; only a stored "off" changes that.
        if (prefs.GetInt(StaticStrings.SoundsKey) == 1) Sounds?.SetIsOnWithoutNotify(false);
        if (prefs.GetInt(StaticStrings.MusicsKey) == 1) Musics?.SetIsOnWithoutNotify(false);
        if (prefs.GetInt(StaticStrings.VibrationsKey) == 1) Vibrations?.SetIsOnWithoutNotify(false);

        if (Sounds != null)
        {
            Sounds.OnValueChanged.RemoveAllListeners();
            Sounds.OnValueChanged.AddListener(on => Game.Prefs.SetInt(StaticStrings.SoundsKey, on ? 0 : 1));
        }
        if (Musics != null)
        {
            Musics.OnValueChanged.RemoveAllListeners();
            Musics.OnValueChanged.AddListener(on =>
            {
                Game.Prefs.SetInt(StaticStrings.MusicsKey, on ? 0 : 1);
                if (BgMusic != null && !BgMusic.IsDestroyed) BgMusic.Volume = on ? 1f : 0f;
            });
        }
        if (Vibrations != null)
        {
            Vibrations.OnValueChanged.RemoveAllListeners();
            Vibrations.OnValueChanged.AddListener(on => Game.Prefs.SetInt(StaticStrings.VibrationsKey, on ? 0 : 1));
        }
    }

    /// <summary>Closes the popup (also the back key's first duty): the flag clears at once, the popup shrinks and goes.</summary>
    public void CloseSetting()
    {
        if (SocketEventReceiver.In(Game) is { } receiver) receiver.isSettingPopupOpen = false;
        if (_closing) return;
        _closing = true;
        if (instance == this) instance = null;
        var node = Node;
        PopupAnim.Close(node, node.Destroy);
    }

    public void PP()
    {
        string url = StoreAddresses.PrivacyPolicy(Game);
        Log.LogInformation("privacy policy: {Url}", url);
        Game.Device.OpenURL(url);
    }

    public void RateButton() => Game.Device.OpenURL(StoreAddresses.DetailsPageWithId(Game) + Game.Device.AppIdentifier);

    public void ShareButton() => ShareSheet.Share(Game, subject, body + Game.Device.AppIdentifier);
}

/// <summary>The outside addresses the settings links open; each is a setting, checked at start-up.</summary>
public static class StoreAddresses
{
    public const string DefaultDetailsPage = ServiceAddresses.DefaultStoreURL;

    /// <summary>The store's details page with the query key "id" waiting for the application identifier.</summary>
    public static string DetailsPageWithId(Game? game) => (game?.Services.Addresses.StoreURL ?? DefaultDetailsPage) + "?id=";

    /// <summary>The privacy-policy page; without a setting, the page of the operator's own host.</summary>
    public static string PrivacyPolicy(Game? game) =>
        game?.Services.Addresses.PrivacyPolicyURL ?? ServiceAddresses.DefaultBaseURL + "privacy-policy";
}

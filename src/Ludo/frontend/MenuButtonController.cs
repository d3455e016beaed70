/*
 * Serves the menu's settings, rate and share buttons: Awake registers the live controller for
 * lookup by game, and the button handlers then act through that game's device and share sheet.
 */
using Ludo.Online;
using Ludo.Platform;

namespace Ludo.Frontend;

/// <summary>The menu's settings, rate and share buttons.</summary>
public sealed class MenuButtonController : Component
{
    public static MenuButtonController? instance;

    /// <summary>Makes a fresh settings popup under the given parent and opens it; the layout supplies it.</summary>
    public Func<Node, Node>? SettingPopup;
    public Node? SettingParent;
    public string subject = "Ludo - roll, race and reach home";
    public string body = "";

    public static MenuButtonController? In(Game? game) => SingleInstance.In(instance, game);

    protected override void Awake()
    {
        instance = this;
        // Text assigned before Awake is kept; only an empty body takes the default.
        if (body.Length == 0) body = SettingController.MenuShareBody;
    }

    protected override void OnDestroy()
    {
        // A newer controller may already have replaced this one, and its registration must
        // survive.
        if (instance == this) instance = null;
    }

    public void OpenSetting()
    {
        // Leaving before the flag is set keeps it from reporting a popup that was not made.
        if (SettingPopup == null || SettingParent == null) return;
        if (SocketEventReceiver.In(Game) is { } r) r.isSettingPopupOpen = true;
        SettingPopup(SettingParent);
    }

    public void RateButton() => Game.Device.OpenURL(StoreAddresses.DetailsPageWithId(Game) + Game.Device.AppIdentifier);

    /// <summary>
    /// The identifier is appended without a separator, so body must end ready for it.
    /// </summary>
    public void ShareButton() => ShareSheet.Share(Game, subject, body + Game.Device.AppIdentifier);
}

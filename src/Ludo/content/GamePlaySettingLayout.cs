using System.Numerics;
using Ludo.Frontend;
using Ludo.Platform;
using Ludo.Shared.Art;

namespace Ludo.Content;

/// <summary>
/// The in-match controls of a match screen: a pause button between the lower player panels, the pause
/// popup (resume, settings, exit), the exit confirmation and the holder the settings popup opens in,
/// all run by <see cref="GamePlaySetting"/>. The popups sit above everything else of the match.
/// </summary>
public static class GamePlaySettingLayout
{
    public const string Name = "GamePlaySetting";

    /// <summary>Adds the controls to a match screen's canvas; call it last so the popups draw on top.</summary>
    public static GamePlaySetting Attach(Node canvas)
    {
        // Below the results window, which must cover it when the match ends.
        int beforeResults = canvas.Child("GameFinishWindow")?.SiblingIndex ?? canvas.ChildCount;
        var pauseButton = canvas.Add("PauseButton", n =>
        {
            n.AnchorMin = n.AnchorMax = new Vector2(0.5f, 1f);
            n.Position = new Vector2(0, -76);
            n.Size = new Vector2(66, 66);
            n.AddComponent<Image>(i => i.Texture = PopupParts.ButtonTexture("round", 66, 66, PopupParts.Ribbon));
        });
        pauseButton.SetSiblingIndex(beforeResults);
        var pause = pauseButton.AddComponent<Button>(b => b.PressedScale = 0.9f);
        pauseButton.Add("Icon", n =>
        {
            n.Size = new Vector2(36, 36); n.Position = new Vector2(0, -2);
            n.AddComponent<Image>(i => { i.Texture = PopupParts.Icon("gear", s => UiArt.Gear(s)); i.RaycastTarget = false; });
        });

        var holder = canvas.Add(Name, n => n.Stretch());

        // ---- pause popup
        var pausePopup = PopupParts.Root("PausePopup");
        holder.AddChild(pausePopup);
        var pw = PopupParts.Window(pausePopup, new Vector2(400, 460));
        PopupParts.Title(pw, "PAUSED", 260);
        PopupParts.Text(pw, "Hint", "The match waits for you.", new Vector2(0, -130), new Vector2(340, 36), 22, new Color(42, 34, 80, 170));
        var resume = PopupParts.Button(pw, "Resume", "RESUME", new Vector2(0, -52), new Vector2(280, 78), Theme.ButtonGreen, 30);
        var settings = PopupParts.Button(pw, "Settings", "SETTINGS", new Vector2(0, 44), new Vector2(280, 78), Theme.Blue, 30);
        var exit = PopupParts.Button(pw, "Exit", "EXIT MATCH", new Vector2(0, 140), new Vector2(280, 78), Color.FromHex("#E5484D"), 30);
        pausePopup.SetActive(false);

        // ---- exit confirmation
        var exitPopup = PopupParts.Root("ExitConformation", 170);
        holder.AddChild(exitPopup);
        var ew = PopupParts.Window(exitPopup, new Vector2(430, 340));
        PopupParts.Title(ew, "EXIT", 220);
        ew.Add("Icon", n =>
        {
            n.Position = new Vector2(0, -74); n.Size = new Vector2(64, 64);
            n.AddComponent<Image>(i => { i.Texture = PopupParts.Icon("home", s => UiArt.Home(s)); i.Color = PopupParts.Ribbon; i.RaycastTarget = false; });
        });
        PopupParts.Text(ew, "Question", "Leave this match and go back to the menu?", new Vector2(0, 4), new Vector2(360, 70), 24, Theme.TextDark, bold: true);
        var no = PopupParts.Button(ew, "No", "NO", new Vector2(-94, 100), new Vector2(160, 70), Theme.Blue, 28);
        var yes = PopupParts.Button(ew, "Yes", "YES", new Vector2(94, 100), new Vector2(160, 70), Color.FromHex("#E5484D"), 28);
        exitPopup.SetActive(false);

        // The settings popup opens above both.
        var settingsParent = holder.Add("SettingParent", n => n.Stretch());

        var ctl = holder.AddComponent<GamePlaySetting>(c =>
        {
            c.SettingPopup = pausePopup;
            c.ExitConformation = exitPopup;
            c.SettingObject = SettingsPopupLayout.Template;
            c.ParentSetting = settingsParent;
            c.TipsCard = canvas.Child("TIP");
        });
        pause.OnClick.AddListener(ctl.OpenSetting);
        resume.OnClick.AddListener(ctl.Resume);
        settings.OnClick.AddListener(ctl.Setting);
        // Asking to leave replaces the pause popup: "no" returns to the running match, not to a paused one.
        exit.OnClick.AddListener(() => { ctl.Resume(); ctl.Exit(); });
        no.OnClick.AddListener(ctl.Exit_Close);
        yes.OnClick.AddListener(ctl.Exit_YES);
        return ctl;
    }
}

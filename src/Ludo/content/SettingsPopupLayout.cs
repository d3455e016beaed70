/*
 * Builds the settings popup in code and connects it to a SettingController. Open instantiates the
 * shared template, which runs Build, then attaches the result at zero scale and starts the opening
 * animation. Build makes three switch rows through Row, then the link buttons, and hands the
 * resulting toggles to the controller before attaching the close and link handlers that call it.
 * Each row holds two complete drawings, one for on and one for off, and its Toggle is given both.
 */
using System.Numerics;
using Ludo.Frontend;
using Ludo.Platform;
using Ludo.Shared.Art;

namespace Ludo.Content;

/// <summary>
/// The settings popup: three switches (sound, music, vibration) and the rate, share and privacy links.
/// The menu and the match both call <see cref="Open"/>; each call makes a fresh popup from the template,
/// which reads the stored settings again and scales open in 0.2 s.
/// </summary>
public static class SettingsPopupLayout
{
    public const string Name = "SettingPopup";

    /// <summary>
    /// Static fields initialise in textual order, so this runs before the colours below are set.
    /// That works because it only passes Build as a delegate; the colours are read later, when Open
    /// instantiates the template.
    /// </summary>
    public static readonly Template Template = new(Name, Build);

    /// <summary>Creates a settings popup under <paramref name="parent"/> (a full-screen canvas node) and opens it.</summary>
    public static Node Open(Node parent)
    {
        var popup = Template.Instantiate();
        // Set before the popup is attached, so that it cannot appear at full size ahead of the
        // animation.
        popup.Scale = new Vector3(0, 0, 1);
        parent.AddChild(popup);
        PopupAnim.Open(popup);
        return popup;
    }

    /// <summary>
    /// Row picks from these by state: the switch pair colours the pill, and the icon pair colours
    /// both the glyph and the outline of its badge.
    /// </summary>
    private static readonly Color SwitchOn = Color.FromHex("#2EB872");
    private static readonly Color SwitchOff = Color.FromHex("#B7B3CC");
    private static readonly Color IconOn = Color.FromHex("#6A3FD8");
    private static readonly Color IconOff = Color.FromHex("#9A96AE");

    private static void Build(Node root)
    {
        root.Stretch();
        root.Add("Dim", n => { n.Stretch(-600); n.AddComponent<Image>(i => i.Color = new Color(10, 6, 30, 150)); });
        var window = PopupParts.Window(root, new Vector2(460, 560));
        PopupParts.Title(window, "SETTINGS");
        var close = PopupParts.CloseButton(window);

        // The rows are 96 units apart and 84 high, which leaves 12 between them. The last one ends
        // at 24 + 42 = 66, just above the divider at 86, so a further row would mean moving
        // everything below. The first string names the node and also starts the icon keys; the
        // second is the visible caption.
        var sounds = Row(window, "Sounds", "Sound", -168, s => UiArt.Speaker(s, true), s => UiArt.Speaker(s, false));
        var musics = Row(window, "Musics", "Music", -72, s => UiArt.Music(s, true), s => UiArt.Music(s, false));
        var vibrations = Row(window, "Vibrations", "Vibration", 24, s => UiArt.Vibration(s, true), s => UiArt.Vibration(s, false));

        window.Add("Divider", n =>
        {
            n.Position = new Vector2(0, 86); n.Size = new Vector2(380, 3);
            n.AddComponent<Image>(i => { i.Shape = ShapeKind.RoundedRect; i.CornerRadius = 1.5f; i.Color = new Color(106, 63, 216, 45); i.RaycastTarget = false; });
        });
        // At 180 wide and centred 98 to either side, this button and the next leave 16 units
        // between them.
        var rate = PopupParts.Button(window, "Rate", "RATE US", new Vector2(-98, 148), new Vector2(180, 70), Theme.ButtonOrange, 26);
        var share = PopupParts.Button(window, "Share", "SHARE", new Vector2(98, 148), new Vector2(180, 70), Theme.Blue, 26);
        var pp = window.Add("PrivacyPolicy", n =>
        {
            n.Position = new Vector2(0, 222); n.Size = new Vector2(240, 40);
            // An invisible image that gives the link a tap area of 240 by 40, larger than its text
            // and underline.
            n.AddComponent<Image>(i => i.Color = Color.Clear);
        });
        var ppButton = pp.AddComponent<Button>(b => b.PressedScale = 0.94f);
        pp.Add("Text", n => n.Size = new Vector2(240, 34)).AddComponent<Label>(l => { l.Text = "Privacy Policy"; l.FontSize = 21; l.Color = Color.FromHex("#6A3FD8"); });
        pp.Add("Underline", n =>
        {
            n.Position = new Vector2(0, 14); n.Size = new Vector2(140, 2);
            n.AddComponent<Image>(i => { i.Color = Color.FromHex("#6A3FD8"); i.RaycastTarget = false; });
        });

        // The controller gets the finished toggles here; it has to exist before the handlers below
        // can be bound to its methods.
        var ctl = root.AddComponent<SettingController>(c =>
        {
            c.Sounds = sounds;
            c.Musics = musics;
            c.Vibrations = vibrations;
        });
        close.OnClick.AddListener(ctl.CloseSetting);
        rate.OnClick.AddListener(ctl.RateButton);
        share.OnClick.AddListener(ctl.ShareButton);
        ppButton.OnClick.AddListener(ctl.PP);
    }

    /// <summary>One switch row: icon, caption and a pill switch; the whole row takes the tap.</summary>
    private static Toggle Row(Node window, string name, string caption, float y, Func<int, PixelBuffer> iconOn, Func<int, PixelBuffer> iconOff)
    {
        var row = window.Add(name, n =>
        {
            n.Position = new Vector2(0, y); n.Size = new Vector2(392, 84);
            // This background is the image that receives the tap for the whole row. Every image
            // placed over it turns RaycastTarget off, so a tap on the icon or the knob still
            // reaches the Toggle.
            n.AddComponent<Image>(i => { i.Shape = ShapeKind.RoundedRect; i.CornerRadius = 22; i.Color = PopupParts.RowTint; i.OutlineWidth = 2; i.OutlineColor = new Color(106, 63, 216, 40); });
        });
        row.Add("Caption", n => { n.Position = new Vector2(-22, 0); n.Size = new Vector2(170, 44); })
            .AddComponent<Label>(l => { l.Text = caption; l.FontSize = 28; l.Bold = true; l.Color = Theme.TextDark; l.Alignment = TextAlign.Left; });
        // Draws one complete look of the row, on or off, at the full row size. It is called twice
        // and the two results lie on top of each other, so anything added here appears in both
        // states unless it depends on the flag.
        Node State(string stateName, bool on)
        {
            var state = row.Add(stateName, n => n.Size = new Vector2(392, 84));
            var badge = state.Add("Icon", n =>
            {
                n.Position = new Vector2(-150, 0); n.Size = new Vector2(60, 60);
                n.AddComponent<Image>(i => { i.Shape = ShapeKind.Ellipse; i.Color = Color.White; i.OutlineWidth = 3; i.OutlineColor = on ? IconOn : IconOff; i.RaycastTarget = false; });
            });
            badge.Add("Glyph", n => n.Size = new Vector2(40, 40)).AddComponent<Image>(i =>
            {
                // The key joins row name and state, for example "Sounds-on" and "Sounds-off", so
                // that each drawing has a name of its own. A new row needs a distinct name for the
                // same reason.
                i.Texture = PopupParts.Icon(name + (on ? "-on" : "-off"), on ? iconOn : iconOff);
                i.Color = on ? IconOn : IconOff;
                i.RaycastTarget = false;
            });
            var track = state.Add("Switch", n =>
            {
                n.Position = new Vector2(130, 0); n.Size = new Vector2(96, 48);
                n.AddComponent<Image>(i => { i.Shape = ShapeKind.RoundedRect; i.CornerRadius = 24; i.Color = on ? SwitchOn : SwitchOff; i.OutlineWidth = 2; i.OutlineColor = new Color(0, 0, 0, 40); i.RaycastTarget = false; });
            });
            // The word takes the side the knob leaves free: left of centre when on, right when
            // off.
            track.Add("State", n => { n.Position = new Vector2(on ? -18 : 18, 0); n.Size = new Vector2(50, 30); })
                .AddComponent<Label>(l => { l.Text = on ? "ON" : "OFF"; l.FontSize = 16; l.Bold = true; l.Color = Color.White; });
            track.Add("Knob", n =>
            {
                // The pill reaches 48 units either way and the knob's radius is 20, so at 24 the
                // knob stops 4 units from the end, the same margin it has above and below.
                n.Position = new Vector2(on ? 24 : -24, 0); n.Size = new Vector2(40, 40);
                n.AddComponent<Image>(i => { i.Shape = ShapeKind.Ellipse; i.Color = Color.White; i.OutlineWidth = 2; i.OutlineColor = new Color(0, 0, 0, 50); i.RaycastTarget = false; });
            });
            return state;
        }
        var onState = State("On", true);
        var offState = State("Off", false);
        // Both drawings are still active at this point; showing one and hiding the other is left
        // to the Toggle.
        return row.AddComponent<Toggle>(t => { t.Graphic = onState; t.OffGraphic = offState; });
    }
}

/*
 * Lays out the start-up screen and creates the long-lived service nodes beside it. Build adds the
 * background, logo, texts and loading bar to a canvas, then puts Config, FacebookManager,
 * Game_Config, GameWithComputer and NetworkCheck directly under the screen. The login popup is
 * built before CheckLoginType, which takes a reference to it. The two choice buttons are wired
 * last, since their listeners look that component up.
 */
using System.Numerics;
using Ludo.Core;
using Ludo.Frontend;
using Ludo.Online;
using Ludo.Platform;

namespace Ludo.Content;

/// <summary>The start-up screen: title art, the decorative loading bar, and the long-lived objects' home.</summary>
public static class LoginSplashLayout
{
    public const string Name = "LoginSplash";

    public static void Build(Game game, Node screen)
    {
        // Positions and sizes on this canvas are in units of a 540 by 960 portrait frame. The
        // match value of 0.5 weighs width and height equally when the frame is scaled to the real
        // screen.
        var canvas = screen.Add("Canvas", n => n.AddComponent<CanvasScaler>(s => { s.ReferenceResolution = new Vector2(540, 960); s.MatchWidthOrHeight = 0.5f; }));
        // The background reaches past the reference frame so that taller and wider screens stay covered.
        canvas.Add("Background", n =>
        {
            n.Stretch(-400);
            n.AddComponent<Image>(i => { i.Texture = Art.Background; i.RaycastTarget = false; });
        });
        canvas.Add("Glow", n =>
        {
            n.Position = new Vector2(0, -150);
            n.Size = new Vector2(620, 620);
            n.AddComponent<Image>(i => { i.Texture = Art.Glow; i.Color = new Color(140, 110, 255, 110); i.RaycastTarget = false; });
        });
        BuildLogo(canvas.Add("Logo", n => n.Position = new Vector2(0, -170)));
        canvas.Add("Title", n =>
        {
            n.Position = new Vector2(0, 40);
            n.Size = new Vector2(480, 90);
            n.AddComponent<Label>(l => { l.Text = "LUDO"; l.FontSize = 84; l.Bold = true; l.Color = Theme.Gold; l.OutlineWidth = 3; l.OutlineColor = Theme.GoldDark; });
        });
        canvas.Add("Subtitle", n =>
        {
            n.Position = new Vector2(0, 105);
            n.Size = new Vector2(480, 40);
            n.AddComponent<Label>(l => { l.Text = "Roll, race and reach home"; l.FontSize = 24; l.Color = Theme.TextMuted; });
        });

        var bar = canvas.Add("LoadingBar", n => { n.Position = new Vector2(0, 330); n.Size = new Vector2(380, 26); });
        bar.AddComponent<Image>(i => { i.Shape = ShapeKind.RoundedRect; i.CornerRadius = 13; i.Color = new Color(0, 0, 0, 110); i.OutlineWidth = 2; i.OutlineColor = new Color(255, 255, 255, 60); });
        // The fill is 8 units smaller than the bar each way, which leaves a 4-unit rim of the
        // track visible. It starts inactive and with a fill amount of 0, so only the empty track
        // shows at first.
        var fill = bar.Add("Fill", n => { n.Size = new Vector2(372, 18); n.SetActive(false); });
        var fillImage = fill.AddComponent<Image>(i => { i.Shape = ShapeKind.RoundedRect; i.CornerRadius = 9; i.Color = Theme.Gold; i.FillAmount = 0; i.FillMethod = FillMethod.Horizontal; });
        var label = canvas.Add("LoadingText", n => { n.Position = new Vector2(0, 372); n.Size = new Vector2(380, 36); })
            .AddComponent<Label>(l => { l.Text = ""; l.FontSize = 24; l.Color = Theme.Text; });
        // The script sits on the bar, which is active, and receives the fill image and the label
        // by reference, because the fill's own node starts inactive.
        bar.AddComponent<LoadingBarScript>(s => { s.fillImage = fillImage; s.text = label; });

        canvas.Add("Version", n =>
        {
            // Anchor 1 is the bottom edge and y grows downwards, so -24 lifts the version text 24
            // units above the bottom on any screen height.
            n.AnchorMin = n.AnchorMax = new Vector2(0.5f, 1f);
            n.Position = new Vector2(0, -24);
            n.Size = new Vector2(300, 24);
            n.AddComponent<Label>(l => { l.Text = "v" + game.Device.AppVersion; l.FontSize = 16; l.Color = Theme.TextMuted; });
        });

        // Long-lived objects are created here; a later visit makes copies that destroy themselves.
        var addresses = game.Services.Addresses;
        // The addresses are copied from the game's services as the component is set up, so Config
        // holds its own values and does not read them through the services again.
        screen.Add("Config", n => n.AddComponent<Config>(c =>
        {
            c.BaseURL = addresses.BaseURL;
            c.Img_URL = addresses.Img_URL;
            c.GeoURL = addresses.GeoURL;
            c.FlagURL = addresses.FlagURL;
            c.socketObj = SocketTemplate.Build;
        }));
        screen.Add("FacebookManager", n => n.AddComponent<FacebookManager>(f => f.SocialLoginURL = addresses.SocialLoginURL));
        screen.Add("Game_Config", n => n.AddComponent<Game_Config>());
        screen.Add("GameWithComputer", n => n.AddComponent<GameWithComputer>());
        screen.Add("NetworkCheck", n => n.AddComponent<NetworkCheck>());
        var popup = BuildLoginPopup(canvas);
        // The popup is passed in as the component is added, so CheckLoginType has it from the
        // start.
        var login = screen.Add("CheckLoginType", n => n.AddComponent<CheckLoginType>(c => c.LoginTypePopup = popup));
        // Each string is both the name of a button node and the argument sent to the login
        // handler, so it must match a name given to Choice in BuildLoginPopup. A mismatch would
        // throw here, while the screen is being built. A foreach variable is new in each pass, so
        // each listener keeps its own kind. The component is looked up at click time, and a click
        // does nothing if it is gone.
        foreach (var kind in new[] { "guest", "facebook" })
            popup.Find(kind)!.GetComponent<Button>()!.OnClick.AddListener(() => login.GetComponent<CheckLoginType>()?._Login_Button_click(kind));
    }

    /// <summary>The first-start question: play as a guest or sign in through the social network.</summary>
    private static Node BuildLoginPopup(Node canvas)
    {
        // The popup is returned active; nothing in this method hides it, so its visibility is up
        // to the code that holds the reference.
        var popup = canvas.Add("LoginTypePopup", n => n.Stretch());
        // Added before the panel so that it lies behind it, and stretched 400 units past the edges
        // so that the whole screen is dimmed.
        popup.Add("Shade", n => { n.Stretch(-400); n.AddComponent<Image>(i => i.Color = new Color(0, 0, 0, 140)); });
        var panel = popup.Add("Panel", n =>
        {
            n.Size = new Vector2(440, 360);
            n.AddComponent<Image>(i => { i.Shape = ShapeKind.RoundedRect; i.CornerRadius = 26; i.Color = Theme.Panel; i.OutlineWidth = 4; i.OutlineColor = Theme.Gold; });
        });
        panel.Add("Title", n =>
        {
            n.Position = new Vector2(0, -120);
            n.Size = new Vector2(400, 50);
            n.AddComponent<Label>(l => { l.Text = "How do you want to play?"; l.FontSize = 28; l.Bold = true; l.Color = Theme.TextDark; });
        });
        // Adds one button whose node name is the login kind that Build later searches for. At 76
        // units high, the calls at -20 and 90 cover -58 to 18 and 52 to 128. That leaves 34
        // between them and keeps both inside the panel, which reaches 180 either way.
        void Choice(string name, float y, string text, Color colour)
        {
            var b = panel.Add(name, n =>
            {
                n.Position = new Vector2(0, y);
                n.Size = new Vector2(320, 76);
                n.AddComponent<Image>(i => { i.Shape = ShapeKind.RoundedRect; i.CornerRadius = 18; i.Color = colour; });
                n.AddComponent<Button>();
            });
            b.Add("Label", n => n.Size = new Vector2(300, 60)).AddComponent<Label>(l => { l.Text = text; l.FontSize = 28; l.Bold = true; });
        }
        Choice("guest", -20, "Play as guest", Theme.ButtonGreen);
        Choice("facebook", 90, "Sign in", Theme.Blue);
        return popup;
    }

    /// <summary>A tilted mini board: four coloured yards around a white cross, with a pawn in each yard.</summary>
    private static void BuildLogo(Node logo)
    {
        // The tilt is set on the parent, so the board, yards and centre turn together and can be
        // placed below as if the logo were upright.
        logo.Rotation = -8;
        logo.Add("Board", n =>
        {
            n.Size = new Vector2(250, 250);
            n.AddComponent<Image>(i => { i.Shape = ShapeKind.RoundedRect; i.CornerRadius = 28; i.Color = Color.White; i.OutlineWidth = 6; i.OutlineColor = Theme.Gold; });
        });
        var colours = new[] { Theme.Red, Theme.Green, Theme.Blue, Theme.Yellow };
        // Paired with the colours by index. With y growing downwards the order runs clockwise from
        // the upper left: red, green, blue, yellow.
        var corners = new[] { new Vector2(-1, -1), new Vector2(1, -1), new Vector2(1, 1), new Vector2(-1, 1) };
        for (int k = 0; k < 4; k++)
        {
            // A local copy for the callbacks, giving the yard and its pawn the same colour.
            var c = colours[k];
            var yard = logo.Add("Yard" + k, n =>
            {
                // A yard 100 wide centred at 62 covers 12 to 112 on each axis. The 24 units left
                // between neighbouring yards show the white board as a cross, and 13 remain to the
                // board's edge at 125.
                n.Position = corners[k] * 62;
                n.Size = new Vector2(100, 100);
                n.AddComponent<Image>(i => { i.Shape = ShapeKind.RoundedRect; i.CornerRadius = 18; i.Color = c; });
            });
            yard.Add("Inner", n =>
            {
                n.Size = new Vector2(62, 62);
                n.AddComponent<Image>(i => { i.Shape = ShapeKind.Ellipse; i.Color = Color.White; });
            });
            yard.Add("Pawn", n =>
            {
                n.Size = new Vector2(34, 34);
                n.AddComponent<Image>(i => { i.Shape = ShapeKind.Ellipse; i.Color = c; i.OutlineWidth = 3; i.OutlineColor = new Color(0, 0, 0, 90); });
            });
        }
        // Added last so that it lies over the crossing. Turned by 45 degrees, the 40-unit square
        // becomes a diamond whose tips reach about 28 units along the arms of the cross, before
        // corner rounding.
        logo.Add("Centre", n =>
        {
            n.Size = new Vector2(40, 40);
            n.Rotation = 45;
            n.AddComponent<Image>(i => { i.Shape = ShapeKind.RoundedRect; i.CornerRadius = 6; i.Color = Theme.Gold; });
        });
    }
}

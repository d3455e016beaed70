using System.Numerics;
using Ludo.Platform;
using Ludo.Shared.Art;

namespace Ludo.Content;

/// <summary>
/// The pieces every popup of the settings, profile and in-match controls is made of, so they share one
/// look: a dimmed backdrop, a panel that shrinks to fit small screens, a ribbon title, glossy buttons.
/// Pictures are drawn at twice their layout size so that they stay sharp on large screens.
/// </summary>
public static class PopupParts
{
    public static readonly Color Ribbon = Color.FromHex("#6A3FD8");
    public static readonly Color RibbonDark = Color.FromHex("#3E1F94");
    public static readonly Color RowTint = Color.FromHex("#F1EEFF");

    /// <summary>A full-screen popup root with a backdrop that swallows taps meant for what lies below.</summary>
    public static Node Root(string name, byte dim = 150)
    {
        var root = new Node(name).Stretch();
        root.Add("Dim", n =>
        {
            n.Stretch(-600);
            n.AddComponent<Image>(i => i.Color = new Color(10, 6, 30, dim));
        });
        return root;
    }

    /// <summary>The panel: a fitter (shrinks on narrow screens) holding the panel picture; content goes under the returned node.</summary>
    public static Node Window(Node root, Vector2 size, float margin = 14)
    {
        var fit = root.Add("Fit", n =>
        {
            n.Size = size;
            n.AddComponent<FitToParent>(f => f.Margin = margin);
        });
        return fit.Add("Window", n =>
        {
            n.Size = size;
            n.AddComponent<Image>(i => { i.Texture = PanelTexture((int)size.X, (int)size.Y); });
        });
    }

    // A plain white panel with a soft shadow keeps its look drawn larger, so it is made at the design size:
    // at twice the size the five panels alone held 15 MB.
    public static Texture2D PanelTexture(int w, int h) =>
        Art.Get($"popup-panel-{w}x{h}", () => UiArt.Panel(w, h, ColorF.Hex("#FFFFFF"), 28));

    /// <summary>A purple ribbon across the panel's top edge carrying the title.</summary>
    public static Label Title(Node window, string text, float width = 300)
    {
        float top = -window.Size.Y / 2;
        var ribbon = window.Add("Title", n =>
        {
            n.Position = new Vector2(0, top + 8);
            n.Size = new Vector2(width, 64);
            n.AddComponent<Image>(i => { i.Texture = ButtonTexture("ribbon", (int)width, 64, Ribbon); i.RaycastTarget = false; });
        });
        return ribbon.Add("Text", n => { n.Size = new Vector2(width - 40, 48); n.Position = new Vector2(0, -3); })
            .AddComponent<Label>(l => { l.Text = text; l.FontSize = 32; l.Bold = true; l.Color = Color.White; l.OutlineWidth = 2; l.OutlineColor = RibbonDark; });
    }

    public static Texture2D ButtonTexture(string kind, int w, int h, Color c) =>
        Art.Get($"popup-button-{kind}-{w}x{h}-{c.R:X2}{c.G:X2}{c.B:X2}", () =>
            UiArt.GlossyButton(w * 2, h * 2, new ColorF(c.R / 255f, c.G / 255f, c.B / 255f)));

    /// <summary>A glossy button with a bold caption; the button shrinks and darkens while pressed.</summary>
    public static Button Button(Node parent, string name, string text, Vector2 position, Vector2 size, Color colour, float fontSize = 28)
    {
        var node = parent.Add(name, n =>
        {
            n.Position = position;
            n.Size = size;
            n.AddComponent<Image>(i => i.Texture = ButtonTexture("plain", (int)size.X, (int)size.Y, colour));
        });
        var button = node.AddComponent<Button>();
        node.Add("Text", n => { n.Size = new Vector2(size.X - 24, size.Y * 0.62f); n.Position = new Vector2(0, -size.Y * 0.05f); })
            .AddComponent<Label>(l => { l.Text = text; l.FontSize = fontSize; l.Bold = true; l.Color = Color.White; l.OutlineWidth = 2; l.OutlineColor = new Color(0, 0, 0, 70); });
        return button;
    }

    /// <summary>The round red close button on the panel's top-right corner.</summary>
    public static Button CloseButton(Node window)
    {
        var node = window.Add("Close", n =>
        {
            n.Position = new Vector2(window.Size.X / 2 - 26, -window.Size.Y / 2 + 26);
            n.Size = new Vector2(58, 58);
            n.AddComponent<Image>(i => i.Texture = Art.Get("popup-close-face", () => UiArt.GlossyButton(116, 116, ColorF.Hex("#E5484D"))));
        });
        var button = node.AddComponent<Button>();
        node.Add("Icon", n =>
        {
            n.Size = new Vector2(26, 26);
            n.Position = new Vector2(0, -2);
            n.AddComponent<Image>(i => { i.Texture = Icon("close", s => UiArt.Close(s)); i.RaycastTarget = false; });
        });
        return button;
    }

    public static Texture2D Icon(string name, Func<int, PixelBuffer> draw, int size = 128) => Art.Get("popup-icon-" + name, () => draw(size));

    public static Label Text(Node parent, string name, string text, Vector2 position, Vector2 size, float fontSize, Color colour, bool bold = false, TextAlign align = TextAlign.Center)
    {
        return parent.Add(name, n => { n.Position = position; n.Size = size; })
            .AddComponent<Label>(l => { l.Text = text; l.FontSize = fontSize; l.Color = colour; l.Bold = bold; l.Alignment = align; l.WordWrap = true; });
    }
}

/// <summary>Shrinks a panel (never grows it) so that it fits inside its parent with a margin; tall phones are narrow.</summary>
public sealed class FitToParent : Component, ILayoutController
{
    public float Margin = 14;

    public void ApplyLayout()
    {
        var parent = Node.Parent;
        if (parent == null) return;
        var room = parent.RectSize - new Vector2(2 * Margin, 2 * Margin);
        var size = Node.Size;
        if (size.X <= 0 || size.Y <= 0 || room.X <= 0 || room.Y <= 0) return;
        float k = MathF.Min(1f, MathF.Min(room.X / size.X, room.Y / size.Y));
        Node.Scale = new Vector3(k, k, 1);
    }
}

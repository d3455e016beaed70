using System.Numerics;
using Ludo.Frontend;
using Ludo.Platform;

namespace Ludo.Content;

/// <summary>
/// What a feature gets to add its popups and buttons to the menu: the screen's canvas, the popup layer, the
/// header's button row and the bottom button row. A popup made under <see cref="Popups"/> with a
/// <see cref="MenuPopup"/> on its root takes part in the back key by itself.
/// </summary>
public sealed record MenuParts(Game Game, Node Canvas, Node Popups, Node Header, Node HeaderButtons, Node ButtonRow, MainButtonController Menu)
{
    /// <summary>A round button in the header's row; the row lays its buttons out from the right.</summary>
    public Button AddHeaderButton(string name, Texture2D icon, Action onClick)
    {
        var node = HeaderButtons.Add(name, n =>
        {
            n.Size = new Vector2(56, 56);
            n.AddComponent<Image>(i => i.Texture = MenuArt.Button("#6A3FD8", 56, 56));
        });
        node.Add("Icon", n => n.Size = new Vector2(34, 34)).AddComponent<Image>(i => { i.Texture = icon; i.RaycastTarget = false; });
        var button = node.AddComponent<Button>();
        button.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary>A hidden popup root under the popup layer, with its component; it opens through <see cref="MenuPopup.Open"/>.</summary>
    public T AddPopup<T>(string name, Action<Node> build, Action<T>? init = null) where T : MenuPopup, new()
    {
        var root = PopupParts.Root(name);
        root.SetActive(false);
        root.Scale = new Vector3(0, 0, 1);
        Popups.AddChild(root);
        build(root);
        return init != null ? root.AddComponent(init) : root.AddComponent<T>();
    }
}

/// <summary>
/// The features that add to the menu, in the order they were registered. Each adds itself once at start-up;
/// the menu screen runs them all each time it is built, after its own parts.
/// </summary>
public static class MenuExtensions
{
    private static readonly List<(string key, Action<MenuParts> build)> Registered = new();
    private static readonly object Gate = new();

    /// <summary>Adds or replaces the extension under that key (a feature registers again harmlessly).</summary>
    public static void Register(string key, Action<MenuParts> build)
    {
        lock (Gate)
        {
            int at = Registered.FindIndex(r => r.key == key);
            if (at >= 0) Registered[at] = (key, build);
            else Registered.Add((key, build));
        }
    }

    public static void Unregister(string key)
    {
        lock (Gate) Registered.RemoveAll(r => r.key == key);
    }

    public static IReadOnlyList<Action<MenuParts>> All
    {
        get { lock (Gate) return Registered.Select(r => r.build).ToList(); }
    }
}

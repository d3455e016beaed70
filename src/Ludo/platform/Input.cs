using System.Numerics;
using System.Text;

namespace Ludo.Platform;

public enum KeyCode { Escape, Enter, Backspace, Space, Left, Right, Up, Down, Tab, Delete }

/// <summary>Receives pointer presses routed by the input system (buttons, toggles, text inputs, pawns).</summary>
public interface IPointerHandler
{
    bool AcceptsPointer { get; }
    void OnPointerDown(Vector2 screen);
    void OnPointerUp(Vector2 screen, bool inside);
    void OnClick();
}

/// <summary>Something that catches pointer hits (and so blocks what lies below it).</summary>
public interface IRaycastTarget
{
    bool RaycastTarget { get; }
}

public interface ITextReceiver
{
    void OnText(string text);
    void OnKey(KeyCode key);
    void OnFocusChanged(bool focused);
}

/// <summary>
/// What the player did this frame. Hosts report raw events at any time between frames; they are applied
/// at the start of the next frame so that handlers run inside the loop.
/// </summary>
public sealed class InputState(Game game)
{
    private readonly Queue<(int kind, Vector2 pos, KeyCode key, string? text)> _events = new();
    private readonly HashSet<KeyCode> _down = new();
    private readonly StringBuilder _typed = new();
    private IPointerHandler? _pressed;
    private Node? _pressedNode;

    public Vector2 PointerPosition { get; private set; }
    public bool PointerHeld { get; private set; }
    public float ScrollDelta { get; private set; }
    /// <summary>Text typed this frame.</summary>
    public string InputString { get; private set; } = "";
    public ITextReceiver? Focused { get; private set; }

    public bool GetKeyDown(KeyCode key) => _down.Contains(key);
    /// <summary>The phone's back key; Escape on a desktop.</summary>
    public bool BackPressed => _down.Contains(KeyCode.Escape);

    // ---------------------------------------------------------------- host side

    public void PointerDown(Vector2 screen) => _events.Enqueue((0, screen, default, null));
    public void PointerUp(Vector2 screen) => _events.Enqueue((1, screen, default, null));
    public void PointerMove(Vector2 screen) => _events.Enqueue((2, screen, default, null));
    public void KeyDown(KeyCode key) => _events.Enqueue((3, default, key, null));
    public void Text(string text) => _events.Enqueue((4, default, default, text));
    public void Scroll(float delta) => _events.Enqueue((5, default, default, delta.ToString(System.Globalization.CultureInfo.InvariantCulture)));

    /// <summary>A press and release at one point, as a tap.</summary>
    public void Tap(Vector2 screen)
    {
        PointerDown(screen);
        PointerUp(screen);
    }

    // ---------------------------------------------------------------- loop side

    internal void BeginFrame()
    {
        while (_events.TryDequeue(out var e))
        {
            switch (e.kind)
            {
                case 0: Down(e.pos); break;
                case 1: Up(e.pos); break;
                case 2: PointerPosition = e.pos; break;
                case 3:
                    _down.Add(e.key);
                    if (Focused != null && e.key != KeyCode.Escape) Focused.OnKey(e.key);
                    break;
                case 4:
                    _typed.Append(e.text);
                    Focused?.OnText(e.text!);
                    break;
                case 5: ScrollDelta += float.Parse(e.text!, System.Globalization.CultureInfo.InvariantCulture); break;
            }
        }
        InputString = _typed.ToString();
    }

    internal void EndFrame()
    {
        _down.Clear();
        _typed.Clear();
        ScrollDelta = 0;
    }

    private void Down(Vector2 pos)
    {
        PointerPosition = pos;
        PointerHeld = true;
        var (handler, node) = HitHandler(pos);
        _pressed = handler;
        _pressedNode = node;
        var receiver = handler as ITextReceiver;
        if (receiver != Focused) SetFocus(receiver);
        handler?.OnPointerDown(pos);
    }

    private void Up(Vector2 pos)
    {
        PointerPosition = pos;
        PointerHeld = false;
        var handler = _pressed;
        var node = _pressedNode;
        _pressed = null;
        _pressedNode = null;
        if (handler == null || node == null) return;
        var (now, _) = HitHandler(pos);
        bool inside = ReferenceEquals(now, handler);
        handler.OnPointerUp(pos, inside);
        if (inside && handler.AcceptsPointer && node.ActiveInHierarchy) handler.OnClick();
    }

    public void SetFocus(ITextReceiver? receiver)
    {
        if (Focused == receiver) return;
        Focused?.OnFocusChanged(false);
        Focused = receiver;
        Focused?.OnFocusChanged(true);
    }

    /// <summary>The topmost raycast target under the point, then the first pointer handler at or above it.</summary>
    public (IPointerHandler? handler, Node? node) HitHandler(Vector2 screen)
    {
        var hit = HitTest(game.Root, screen);
        for (var n = hit; n != null; n = n.Parent)
        {
            foreach (var c in n.Components)
                if (c is IPointerHandler h && c.IsActiveAndEnabled)
                    return h.AcceptsPointer ? (h, n) : (null, null);
        }
        return (null, null);
    }

    /// <summary>Topmost live node under the point that catches hits; children are above their parent.</summary>
    public static Node? HitTest(Node node, Vector2 screen)
    {
        if (!node.ActiveSelf || node.DestroyPending || node.Alpha <= 0f) return null;
        if (node.ClipChildren && !node.ContainsScreenPoint(screen))
            return CatchesHits(node) && node.ContainsScreenPoint(screen) ? node : null;
        for (int i = node.ChildCount - 1; i >= 0; i--)
        {
            var hit = HitTest(node.GetChild(i), screen);
            if (hit != null) return hit;
        }
        return CatchesHits(node) && node.ContainsScreenPoint(screen) ? node : null;
    }

    private static bool CatchesHits(Node node)
    {
        foreach (var c in node.Components)
        {
            if (!c.IsActiveAndEnabled) continue;
            if (c is IRaycastTarget { RaycastTarget: true }) return true;
            if (c is IPointerHandler) return true;
        }
        return false;
    }
}

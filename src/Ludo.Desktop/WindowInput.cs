using System.Numerics;
using System.Text;
using Ludo.Platform;
using Raylib_cs;

namespace Ludo.Desktop;

/// <summary>
/// Mouse and keyboard of the window, handed to the game in virtual-screen coordinates. A press in the black
/// bars is nobody's; a release always follows its press so that a held button never sticks.
/// </summary>
public sealed class WindowInput
{
    private static readonly (KeyboardKey key, KeyCode code, bool repeats)[] Keys =
    [
        (KeyboardKey.Escape, KeyCode.Escape, false),
        (KeyboardKey.Enter, KeyCode.Enter, false),
        (KeyboardKey.KpEnter, KeyCode.Enter, false),
        (KeyboardKey.Backspace, KeyCode.Backspace, true),
        (KeyboardKey.Delete, KeyCode.Delete, true),
        (KeyboardKey.Tab, KeyCode.Tab, false),
        (KeyboardKey.Space, KeyCode.Space, false),
        (KeyboardKey.Left, KeyCode.Left, true),
        (KeyboardKey.Right, KeyCode.Right, true),
        (KeyboardKey.Up, KeyCode.Up, true),
        (KeyboardKey.Down, KeyCode.Down, true),
    ];

    private readonly StringBuilder _typed = new();
    private Vector2 _lastMouse = new(float.NaN);
    private bool _pressInside;
    private bool _seenFocus;

    private readonly List<(int button, bool down)> _buttons = new();

    private static KeyCode? CodeOf(KeyboardKey key)
    {
        foreach (var (k, code, _) in Keys)
            if (k == key) return code;
        return null;
    }

    private void Button(InputState input, in LetterboxView view, Vector2 mouse, bool down)
    {
        if (down)
        {
            if (view.InBars(mouse)) return;
            _pressInside = true;
            input.PointerDown(view.ToVirtual(mouse));
        }
        else if (_pressInside)
        {
            _pressInside = false;
            input.PointerUp(view.ToVirtual(mouse));
        }
    }

    /// <summary>Reads what Raylib collected since the last frame and queues it on the game's input.</summary>
    public void Poll(Game game, in LetterboxView view)
    {
        var input = game.Input;
        var mouse = Raylib.GetMousePosition();
        if (mouse != _lastMouse)
        {
            _lastMouse = mouse;
            input.PointerMove(view.ToVirtual(mouse));
        }
        if (MouseButtonEvents.Installed)
        {
            // Every press and release in order, so a click made between two frames still counts.
            MouseButtonEvents.Drain(_buttons);
            foreach (var (button, down) in _buttons)
                if (button == (int)MouseButton.Left) Button(input, view, mouse, down);
        }
        else
        {
            if (Raylib.IsMouseButtonPressed(MouseButton.Left)) Button(input, view, mouse, down: true);
            if (Raylib.IsMouseButtonReleased(MouseButton.Left)) Button(input, view, mouse, down: false);
        }
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) input.Scroll(wheel);

        // Raylib's queue of pressed keys keeps a tap whose release came in the same frame; the frame-end
        // state would have lost it. Held keys repeat through the repeat flag.
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            if (CodeOf((KeyboardKey)k) is { } code) input.KeyDown(code);
        foreach (var (key, code, repeats) in Keys)
            if (repeats && Raylib.IsKeyPressedRepeat(key)) input.KeyDown(code);

        _typed.Clear();
        for (int cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed())
            if (cp >= 32 && cp != 127 && cp <= 0x10FFFF) _typed.Append(char.ConvertFromUtf32(cp));
        if (_typed.Length > 0) input.Text(_typed.ToString());

        // A window that never had focus (no window manager, as under Xvfb) is not "in the background":
        // focus changes only count once the window has been focused.
        bool focused = Raylib.IsWindowFocused();
        if (focused) _seenFocus = true;
        if (_seenFocus && focused != game.HasFocus) game.SetFocus(focused);
    }
}

/// <summary>The desktop's vibration: the phone screen shakes a few pixels inside the window for a moment.</summary>
public sealed class ViewShake
{
    public const double Duration = 0.25;
    public const float Amplitude = 6f;
    private double _until = double.NegativeInfinity;

    public void Start(double now) => _until = now + Duration;

    public bool Active(double now) => now < _until;

    /// <summary>The offset at a moment: a fast wobble that dies away, zero once the shake is over.</summary>
    public Vector2 Offset(double now)
    {
        double left = _until - now;
        if (left <= 0) return Vector2.Zero;
        float fade = (float)(left / Duration);
        float t = (float)now * 60f;
        return new Vector2(MathF.Sin(t * 2.1f), MathF.Cos(t * 1.7f)) * (Amplitude * fade);
    }
}

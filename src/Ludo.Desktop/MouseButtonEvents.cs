using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Ludo.Desktop;

/// <summary>
/// Every press and release of the mouse buttons, in order, however quickly they follow each other.
/// Raylib keeps only the state at the end of a frame, so a click whose press and release arrive between
/// two frames (a touchpad tap, a quick click) leaves no trace in it. GLFW, inside Raylib, hands each event
/// to one callback per window; that callback's slot is found in the window record and our callback put in
/// front of Raylib's, which still runs for every event, so Raylib's own state stays as it was.
/// The slot is found by the pattern of the callbacks Raylib installs (and those it leaves empty), each
/// pointing into Raylib's own code; anything else, and the events are read the old way.
/// </summary>
internal static unsafe class MouseButtonEvents
{
    // GLFW 3.4's window callbacks, in record order: pos, size, close, refresh, focus, iconify, maximize,
    // fbsize, scale, mouseButton, cursorPos, cursorEnter, scroll, key, character, charmods, drop.
    // Raylib sets all but close, refresh, fbsize, charmods, and scale unless high-DPI is asked for.
    private static readonly bool?[] Pattern = [true, true, false, false, true, true, true, false, null, true, true, true, true, true, true, false, true];
    private const int MouseButtonSlot = 9;
    // The record is about 1.5 KB; the search stops at the first match and never reads past this.
    private const int SearchBytes = 4096;

    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> _raylibCallback;
    private static readonly Queue<(int button, bool down)> Events = new();

    public static bool Installed { get; private set; }

    /// <summary>Hooks the current window's button callback; false (and nothing changed) when its record is not recognised.</summary>
    public static bool Install() => Install((IntPtr)Raylib_cs.Raylib.GetWindowHandle());

    private static bool Install(IntPtr glfwWindow)
    {
        if (Installed) return true;
        if (glfwWindow == IntPtr.Zero || !OperatingSystem.IsLinux() || IntPtr.Size != 8) return false;
        var code = RaylibCode();
        if (code.Count == 0) return false;
        bool InCode(IntPtr p) => p != IntPtr.Zero && code.Any(r => (ulong)p >= r.start && (ulong)p < r.end);

        var slots = (IntPtr*)glfwWindow;
        int found = -1;
        for (int i = 0; i + Pattern.Length <= SearchBytes / IntPtr.Size; i++)
        {
            bool match = true;
            for (int k = 0; k < Pattern.Length && match; k++)
            {
                var p = slots[i + k];
                match = Pattern[k] switch
                {
                    true => InCode(p),
                    false => p == IntPtr.Zero,
                    null => p == IntPtr.Zero || InCode(p),
                };
            }
            if (!match) continue;
            found = i;
            break;
        }
        if (found < 0) return false;
        var slot = &slots[found + MouseButtonSlot];
        _raylibCallback = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)*slot;
        *slot = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)&OnButton;
        Installed = true;
        return true;
    }

    /// <summary>The events since the last call, oldest first.</summary>
    public static void Drain(List<(int button, bool down)> into)
    {
        into.Clear();
        while (Events.TryDequeue(out var e)) into.Add(e);
    }

    // GLFW calls this on the main thread, from inside Raylib's event polling.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(IntPtr window, int button, int action, int mods)
    {
        if (action is 0 or 1 && Events.Count < 256) Events.Enqueue((button, action == 1));
        _raylibCallback(window, button, action, mods);
    }

    /// <summary>The executable mappings of Raylib's library in this process.</summary>
    private static List<(ulong start, ulong end)> RaylibCode()
    {
        var ranges = new List<(ulong, ulong)>();
        try
        {
            foreach (var line in File.ReadLines("/proc/self/maps"))
            {
                if (!line.Contains("libraylib", StringComparison.Ordinal)) continue;
                var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length < 2 || parts[1].Length < 3 || parts[1][2] != 'x') continue;
                var span = parts[0].Split('-');
                ranges.Add((ulong.Parse(span[0], NumberStyles.HexNumber, CultureInfo.InvariantCulture),
                            ulong.Parse(span[1], NumberStyles.HexNumber, CultureInfo.InvariantCulture)));
            }
        }
        catch (IOException) { }
        return ranges;
    }
}

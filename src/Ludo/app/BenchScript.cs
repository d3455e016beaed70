using System.Text.Json.Nodes;
using Ludo.Platform;

namespace Ludo.App;

/// <summary>
/// A scripted benchmark run (<c>--bench-steps</c>): presses buttons and keys the way a player would, one step
/// after another, and cuts the run into segments at every step and every screen change, each with its longest
/// frame. That gives the cost of each screen change on its own (the menu appearing, a popup opening, the match
/// starting, the results window, the way back) instead of one maximum for the whole run.
/// </summary>
/// <remarks>
/// Steps, comma-separated: a node name presses the active, interactable button of that name; <c>escape</c>
/// taps the back key; <c>screen=NAME</c> waits until that screen is up; <c>shown=NAME</c> (or a path
/// <c>NAME/CHILD</c>) waits until that node is shown, and its segment begins with the frame that showed it;
/// <c>frames=N</c> lets N frames pass.
/// A press waits for its button and for <see cref="Gap"/> quiet frames after the last event, so that each
/// segment holds one change and what follows from it.
/// </remarks>
public sealed class BenchScript
{
    /// <summary>Frames after an event before the next step acts.</summary>
    public int Gap { get; init; } = 60;
    /// <summary>Frames a step may wait for its button or screen before the script gives up.</summary>
    public int Patience { get; init; } = 36000;

    private readonly Game _game;
    private readonly List<string> _steps;
    private readonly List<Segment> _segments = new();
    private int _next, _waited, _sinceEvent, _frame;
    private string? _failure;

    private sealed class Segment(string label, int start)
    {
        public string Label { get; } = label;
        public int Start { get; } = start;
        public int Frames;
        public double MaxMs;
        public int MaxAt = -1;
    }

    public BenchScript(Game game, IEnumerable<string> steps)
    {
        _game = game;
        _steps = steps.ToList();
        _segments.Add(new Segment("start", 0));
        game.Screens.Loaded += name => Begin("screen " + name);
    }

    /// <summary>Parses the option's value; null and a message when a step is malformed.</summary>
    public static (List<string>? steps, string? error) Parse(string value)
    {
        var steps = value.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList();
        if (steps.Count == 0) return (null, "option --bench-steps needs at least one step");
        foreach (var s in steps)
        {
            if (s.StartsWith("frames=", StringComparison.Ordinal) && !(int.TryParse(s[7..], out int n) && n > 0))
                return (null, $"option --bench-steps: \"{s}\" needs a positive number of frames");
            if ((s.StartsWith("screen=", StringComparison.Ordinal) || s.StartsWith("shown=", StringComparison.Ordinal)) && s.EndsWith('='))
                return (null, $"option --bench-steps: \"{s}\" needs a name");
        }
        return (steps, null);
    }

    /// <summary>Every step done (or given up) and the last one's effects had their quiet frames.</summary>
    public bool Finished => (_next >= _steps.Count || _failure != null) && _sinceEvent >= 2 * Gap;

    /// <summary>Before the frame's update: takes the next step when it is due.</summary>
    public void BeforeUpdate()
    {
        _sinceEvent++;
        if (_next >= _steps.Count || _failure != null || _game.Screens.PendingScreenName != null) return;
        string step = _steps[_next];
        if (step.StartsWith("frames=", StringComparison.Ordinal))
        {
            if (++_waited < int.Parse(step[7..], System.Globalization.CultureInfo.InvariantCulture)) return;
            Done();
            return;
        }
        if (step.StartsWith("screen=", StringComparison.Ordinal))
        {
            if (_game.Screens.ActiveScreenName == step[7..]) { Done(); return; }
            Wait(step);
            return;
        }
        if (step.StartsWith("shown=", StringComparison.Ordinal))
        {
            // Checked after each frame (see Record), so that the frame which showed the node opens the segment.
            Wait(step);
            return;
        }
        if (_sinceEvent < Gap) return;
        if (step == "escape")
        {
            Begin("escape");
            _game.Input.KeyDown(KeyCode.Escape);
            Done();
            return;
        }
        var button = FindButton(_game.Root, step);
        if (button == null) { Wait(step); return; }
        Begin("press " + step);
        if (button.Click()) _game.RaiseButtonClicked(button);
        Done();
    }

    /// <summary>After the frame: its time goes to the segment it belongs to. The very first frame counts in none.</summary>
    public void Record(double ms)
    {
        if (_next < _steps.Count && _failure == null && _steps[_next].StartsWith("shown=", StringComparison.Ordinal)
            && IsShown(_steps[_next][6..]))
        {
            Begin(_steps[_next]);
            Done();
        }
        var s = _segments[^1];
        if (_frame > 0)
        {
            s.Frames++;
            if (ms > s.MaxMs) { s.MaxMs = ms; s.MaxAt = _frame; }
        }
        _frame++;
    }

    public JsonObject Figures()
    {
        var segments = new JsonArray();
        foreach (var s in _segments)
            segments.Add(new JsonObject
            {
                ["event"] = s.Label, ["from_frame"] = s.Start, ["frames"] = s.Frames,
                ["frame_ms_max"] = Math.Round(s.MaxMs, 3), ["slowest_frame"] = s.MaxAt,
            });
        var o = new JsonObject { ["segments"] = segments, ["steps_done"] = _next, ["steps"] = _steps.Count };
        if (_failure != null) o["error"] = _failure;
        return o;
    }

    private void Begin(string label)
    {
        _segments.Add(new Segment(label, _frame));
        _sinceEvent = 0;
    }

    private void Done()
    {
        _next++;
        _waited = 0;
    }

    private void Wait(string step)
    {
        if (++_waited < Patience) return;
        _failure = $"step \"{step}\" not reached after {Patience} frames (screen {_game.Screens.ActiveScreenName})";
    }

    private bool IsShown(string path)
    {
        var parts = path.Split('/', 2);
        var node = _game.Root.Find(parts[0]);
        if (node != null && parts.Length > 1) node = node.Find(parts[1]);
        return node is { ActiveInHierarchy: true };
    }

    private static Button? FindButton(Node node, string name)
    {
        if (!node.ActiveSelf || node.DestroyPending) return null;
        if (node.Name == name && node.GetComponent<Button>() is { Interactable: true, IsActiveAndEnabled: true } b) return b;
        foreach (var c in node.Children)
            if (FindButton(c, name) is { } found) return found;
        return null;
    }
}

/*
 * Turns the command line into typed options and layers the game's settings from several sources.
 * Parse goes through the arguments once, filling a LaunchOptions, then checks the combinations
 * that only make sense once the whole line is known. Arguments with a colon in their name are not
 * interpreted there but collected in SettingArgs, which BuildConfiguration later feeds in as the
 * strongest source, so Parse has to come first. Input that either step rejects surfaces as a
 * StartupException whose message names the option or the settings file.
 */
using System.Globalization;
using System.Numerics;
using Microsoft.Extensions.Configuration;

namespace Ludo.App;

/// <summary>A command line or a setting that cannot be used; start-up stops with its message and exit code 2.</summary>
public sealed class StartupException(string message) : Exception(message);

/// <summary>
/// The command line. Our own options are parsed here; "--Section:Key=value" arguments are settings and go to
/// the configuration, as .NET users expect.
/// </summary>
public sealed class LaunchOptions
{
    public string? DataDir { get; private set; }
    public Vector2 Size { get; private set; } = new(540, 960);
    /// <summary>
    /// Tells an explicit --size 540x960 from the default of the same value.
    /// </summary>
    public bool SizeGiven { get; private set; }
    public bool Headless { get; private set; }
    public double? QuitAfter { get; private set; }
    public string? Screenshot { get; private set; }
    /// <summary>
    /// Stays null unless --frames or --screenshot is given; Parse fills in 3 when only the
    /// screenshot is asked for.
    /// </summary>
    public int? Frames { get; private set; }
    public bool Offline { get; private set; }
    public int? BenchFrames { get; private set; }
    /// <summary>
    /// In a headless run this takes precedence over BenchFrames, because HeadlessRunner.Run tests
    /// it first.
    /// </summary>
    public int? BenchMatch { get; private set; }
    /// <summary>With --bench-frames in a window: what the scripted run presses, one step after another (<see cref="BenchScript"/>).</summary>
    public List<string>? BenchSteps { get; private set; }
    public string? Match { get; private set; }
    /// <summary>With an online --match: the public table to join, by its id; the cheapest the user can pay when absent.</summary>
    public string? Table { get; private set; }
    /// <summary>Every match appends its record here, one JSON line per event.</summary>
    public string? MatchLog { get; private set; }
    /// <summary>
    /// False when no match was asked for, since null fits neither pattern. A new online kind has to
    /// be added here as well as to MatchKinds, or the checks on --table and --offline will treat it
    /// as offline.
    /// </summary>
    public bool OnlineMatch => Match is "online2" or "online4";
    public string? Color { get; private set; }
    public bool Autoplay { get; private set; }
    public int? Seed { get; private set; }
    /// <summary>Game frames run for every frame drawn: a fast-forward for demonstrations with --autoplay.</summary>
    public int Speed { get; private set; } = 1;
    /// <summary>
    /// Repeated --pref options add up in command-line order, duplicate keys included, whereas a
    /// repeated single-valued option keeps its last value.
    /// </summary>
    public List<(string key, string value)> TextPrefs { get; } = new();
    public List<(string key, int value)> IntPrefs { get; } = new();
    /// <summary>Settings given as --Section:Key=value, in order.</summary>
    public List<string> SettingArgs { get; } = new();

    public static readonly string[] MatchKinds = ["bot2", "bot4", "local2", "local4", "online2", "online4"];
    public static readonly string[] Colors = ["red", "green", "blue", "yellow"];

    /// <summary>
    /// Throws at the first argument it cannot use, so a caller gets either a complete,
    /// cross-checked set of options or none.
    /// </summary>
    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var o = new LaunchOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? inlineValue = null;
            // Splits at the first "=" only: "--pref=name=a=b" becomes the option "--pref" with the
            // inline value "name=a=b". The position must exceed 2 so that at least one character
            // of name follows the dashes. Arguments containing a colon stay whole for the settings
            // branch below.
            if (a.StartsWith("--", StringComparison.Ordinal) && a.IndexOf('=') is var eq and > 2 && !a.Contains(':'))
            {
                inlineValue = a[(eq + 1)..];
                a = a[..eq];
            }
            // Call at most once per option: without an inline value it advances the loop index, so
            // the loop does not read the value as an option of its own. A next argument starting
            // with "--" counts as a missing value, while a single dash passes, which lets "--seed
            // -5" work.
            string Value()
            {
                if (inlineValue != null) return inlineValue;
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new StartupException($"option {a} needs a value");
                return args[++i];
            }
            switch (a)
            {
                case "--data-dir": o.DataDir = Value(); break;
                case "--size": o.Size = ParseSize(Value()); o.SizeGiven = true; break;
                case "--headless": o.Headless = true; break;
                case "--quit-after": o.QuitAfter = PositiveDouble(a, Value()); break;
                case "--screenshot": o.Screenshot = Value(); break;
                case "--frames": o.Frames = PositiveInt(a, Value()); break;
                case "--offline": o.Offline = true; break;
                case "--bench-frames": o.BenchFrames = PositiveInt(a, Value()); break;
                case "--bench-match": o.BenchMatch = PositiveInt(a, Value()); break;
                case "--bench-steps":
                {
                    var (steps, error) = BenchScript.Parse(Value());
                    // BenchScript.Parse returns either steps or a message, so the message is
                    // present whenever the steps are null.
                    o.BenchSteps = steps ?? throw new StartupException(error!);
                    break;
                }
                case "--autoplay": o.Autoplay = true; break;
                case "--seed": o.Seed = AnyInt(a, Value()); break;
                case "--speed":
                    o.Speed = PositiveInt(a, Value());
                    if (o.Speed > 100) throw new StartupException($"option --speed must be from 1 to 100, not {o.Speed}");
                    break;
                case "--match":
                    o.Match = Value();
                    if (!MatchKinds.Contains(o.Match)) throw new StartupException($"option --match must be one of {string.Join(", ", MatchKinds)}, not \"{o.Match}\"");
                    break;
                case "--table": o.Table = Value(); break;
                case "--match-log":
                    o.MatchLog = Value();
                    // An inline "--match-log=" yields an empty text, which Value does not refuse.
                    if (o.MatchLog.Length == 0) throw new StartupException("option --match-log needs a file name");
                    break;
                case "--color":
                    o.Color = Value();
                    if (!Colors.Contains(o.Color)) throw new StartupException($"option --color must be one of {string.Join(", ", Colors)}, not \"{o.Color}\"");
                    break;
                case "--pref":
                {
                    var (k, v) = KeyValue(a, Value());
                    o.TextPrefs.Add((k, v));
                    break;
                }
                case "--pref-int":
                {
                    var (k, v) = KeyValue(a, Value());
                    // The key joins the option name so that a bad number is reported as, say,
                    // "--pref-int coins" when several are given.
                    o.IntPrefs.Add((k, AnyInt(a + " " + k, v)));
                    break;
                }
                default:
                    // Both spellings are stored in the one-argument form: "--Server:Embedded
                    // false" becomes "--Server:Embedded=false", so each entry carries its own
                    // value.
                    if (a.StartsWith("--", StringComparison.Ordinal) && a.Contains(':'))
                    {
                        // --Section:Key=value or --Section:Key value
                        if (!a.Contains('=')) a = a + "=" + Value();
                        o.SettingArgs.Add(a);
                        break;
                    }
                    // Quotes the argument as typed, because an inline value has already been cut
                    // from the local copy.
                    throw new StartupException($"unknown option \"{args[i]}\" (see README for the options)");
            }
        }
        // These checks wait until the loop is over so that the order of options on the command
        // line does not matter.
        if (o.Screenshot != null && o.Frames == null) o.Frames = 3;
        if (o.Frames != null && o.Screenshot == null) throw new StartupException("option --frames goes with --screenshot FILE");
        if (o.BenchSteps != null && (o.BenchFrames == null || o.Headless)) throw new StartupException("option --bench-steps goes with --bench-frames in a window");
        if (o.Color != null && o.Match == null) throw new StartupException("option --color goes with --match");
        if (o.Table != null && !o.OnlineMatch) throw new StartupException("option --table goes with --match online2 or online4");
        if (o.OnlineMatch && o.Offline) throw new StartupException($"option --match {o.Match} needs the network; leave out --offline");
        return o;
    }

    private static Vector2 ParseSize(string s)
    {
        // "540x960" gives exactly two parts; "540" or "1x2x3" is refused. Without number styles
        // only digits parse, so signs and spaces fail too, and both limits are inclusive.
        var parts = s.Split('x', 'X');
        if (parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            && w is >= 64 and <= 8192 && h is >= 64 and <= 8192)
            return new Vector2(w, h);
        throw new StartupException($"option --size must be WIDTHxHEIGHT between 64 and 8192, not \"{s}\"");
    }

    private static (string, string) KeyValue(string option, string s)
    {
        int eq = s.IndexOf('=');
        // Refuses a missing "=" (-1) and an empty key (0). The value may be empty or contain
        // further "=" signs.
        if (eq <= 0) throw new StartupException($"option {option} must be KEY=VALUE, not \"{s}\"");
        return (s[..eq], s[(eq + 1)..]);
    }

    /// <summary>
    /// Accepts digits only; zero and numbers beyond the int range are refused with the same
    /// message.
    /// </summary>
    private static int PositiveInt(string option, string s) =>
        int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out int v) && v > 0
            ? v : throw new StartupException($"option {option} must be a positive whole number, not \"{s}\"");

    private static int AnyInt(string option, string s) =>
        int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v)
            ? v : throw new StartupException($"option {option} must be a whole number, not \"{s}\"");

    /// <summary>
    /// The invariant culture makes "2.5" mean the same on every machine. The finiteness test is
    /// needed because an oversized number such as "1e999" can parse to infinity; NaN already fails
    /// the comparison with zero.
    /// </summary>
    private static double PositiveDouble(string option, string s) =>
        double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && v > 0 && double.IsFinite(v)
            ? v : throw new StartupException($"option {option} must be a positive number of seconds, not \"{s}\"");

    /// <summary>appsettings.json beside the executable, then LUDO_ variables, then --Section:Key=value.</summary>
    public IConfigurationRoot BuildConfiguration(string baseDirectory, IDictionary<string, string?>? defaults = null)
    {
        // Later sources override earlier ones key by key, so the order of the Add calls is the
        // precedence, with the caller's defaults weakest.
        var b = new ConfigurationBuilder();
        if (defaults != null) b.AddInMemoryCollection(defaults);
        string json = Path.Combine(baseDirectory, "appsettings.json");
        try
        {
            b.AddJsonFile(json, optional: true, reloadOnChange: false);
            // The prefix is stripped and a double underscore stands for the colon:
            // LUDO_Config__BaseURL sets Config:BaseURL.
            b.AddEnvironmentVariables("LUDO_");
            b.AddCommandLine(SettingArgs.ToArray());
            // Has to stay inside the try, because the JSON file is read and parsed here and not
            // when it is added.
            return b.Build();
        }
        catch (Exception e) when (e is FormatException or InvalidDataException or System.Text.Json.JsonException)
        {
            throw new StartupException($"settings file {json} cannot be read: {e.Message}");
        }
    }
}

/*
 * Describes the device to the game through one interface and implements it for desktop and
 * headless hosts. The constructor fixes the platform name and loads or creates the device id, so
 * it needs a working data folder. After that, state lives in plain properties: the host or a test
 * sets some of them, and calls such as Vibrate, OpenURL and Quit leave a count, a list entry or a
 * flag that can be read back.
 */
using System.Diagnostics;
using System.Globalization;

namespace Ludo.Platform;

public enum NetworkReachability { NotReachable = 0, ReachableViaCarrierDataNetwork = 1, ReachableViaLocalAreaNetwork = 2 }

/// <summary>The languages a phone reports, in the platform's own naming.</summary>
public enum SystemLanguage
{
    /// <summary>
    /// Values follow position, counting from 0, so a new language inserted in the middle renumbers
    /// those after it.
    /// </summary>
    Afrikaans, Arabic, Basque, Belarusian, Bulgarian, Catalan, Chinese, Czech, Danish, Dutch, English, Estonian,
    Faroese, Finnish, French, German, Greek, Hebrew, Icelandic, Indonesian, Italian, Japanese, Korean, Latvian,
    Lithuanian, Norwegian, Polish, Portuguese, Romanian, Russian, SerboCroatian, Slovak, Slovenian, Spanish,
    Swedish, Thai, Turkish, Ukrainian, Vietnamese, ChineseSimplified, ChineseTraditional, Hungarian, Hindi, Unknown,
}

/// <summary>What the game asks of the device it runs on.</summary>
public interface IDevice
{
    NetworkReachability Reachability { get; }
    /// <summary>"Android", "IPhonePlayer", "LinuxPlayer", "WindowsPlayer", "OSXPlayer", or "Headless".</summary>
    string PlatformName { get; }
    bool IsAndroid { get; }
    bool IsIOS { get; }
    string AppVersion { get; }
    string AppIdentifier { get; }
    string DeviceUniqueIdentifier { get; }
    SystemLanguage SystemLanguage { get; }
    bool KeepScreenOn { get; set; }
    void Vibrate();
    void OpenURL(string url);
    void Quit();
    /// <summary>
    /// Quit only asks; whoever runs the loop has to read this flag and end it.
    /// </summary>
    bool QuitRequested { get; }
}

/// <summary>
/// The device as a desktop or the headless host sees it. Reachability is the network's unless forced
/// offline; the unique id is made once and kept in the data folder.
/// </summary>
public sealed class DesktopDevice : IDevice
{
    private const string DeviceIdFile = "device-id";

    public DesktopDevice(DataFolder data, string appVersion, string appIdentifier, bool headless)
    {
        AppVersion = appVersion;
        AppIdentifier = appIdentifier;
        PlatformName = headless ? "Headless"
            : OperatingSystem.IsWindows() ? "WindowsPlayer"
            : OperatingSystem.IsMacOS() ? "OSXPlayer" : "LinuxPlayer";
        // This may write to the data folder, and a failed write comes out of the constructor as an
        // exception.
        DeviceUniqueIdentifier = LoadOrCreateId(data);
        // The culture is read once here; a later change of the thread's culture has no effect, but
        // the property can be set directly.
        SystemLanguage = LanguageOf(CultureInfo.CurrentUICulture);
    }

    /// <summary>
    /// Decided by the flag alone, on each read, so flipping ForcedOffline takes effect at once;
    /// this device never reports a carrier network.
    /// </summary>
    public NetworkReachability Reachability =>
        ForcedOffline ? NetworkReachability.NotReachable : NetworkReachability.ReachableViaLocalAreaNetwork;

    /// <summary>Set by --offline, and by tests that pull the cable.</summary>
    public bool ForcedOffline { get; set; }
    public string PlatformName { get; }
    public bool IsAndroid => false;
    public bool IsIOS => false;
    public string AppVersion { get; }
    public string AppIdentifier { get; }
    public string DeviceUniqueIdentifier { get; }
    public SystemLanguage SystemLanguage { get; set; }
    /// <summary>
    /// Only stored here; setting it has no effect on the screen by itself.
    /// </summary>
    public bool KeepScreenOn { get; set; }
    public bool QuitRequested { get; private set; }
    public int VibrationCount { get; private set; }
    /// <summary>
    /// Receives every address passed to OpenURL, including those that are then not launched.
    /// </summary>
    public List<string> OpenedUrls { get; } = new();
    /// <summary>The window shakes on this, as the phone would buzz.</summary>
    public event Action? Vibrated;
    /// <summary>Hosts without a browser (headless) leave this false and only record the address.</summary>
    public bool LaunchBrowser { get; set; }

    public void Vibrate()
    {
        // Counted before the event is raised, so a handler already sees the new total, and the
        // count rises even with no subscriber.
        VibrationCount++;
        Vibrated?.Invoke();
    }

    /// <summary>Only web and mail addresses are handed to the system, as arguments, never through a shell.</summary>
    public void OpenURL(string url)
    {
        // Recorded before any check, so the list shows what the game asked for even when nothing
        // opens.
        OpenedUrls.Add(url);
        if (!LaunchBrowser) return;
        // Relative text and other schemes, such as file, end here silently. Uri lowercases the
        // scheme, so an address typed with HTTP still matches.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https" or "mailto")) return;
        try
        {
            // Windows finds the default browser or mail program only with UseShellExecute on.
            // Elsewhere an opener program is started directly, and ArgumentList passes the address
            // as one argument, so its characters need no quoting.
            var psi = OperatingSystem.IsWindows() ? new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true }
                : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false, ArgumentList = { uri.AbsoluteUri } };
            // Start may return null when no new process was started, hence the null check. Dispose
            // releases our handle and leaves the started program running.
            Process.Start(psi)?.Dispose();
        }
        catch (System.ComponentModel.Win32Exception) { /* no browser on this machine: the address was recorded */ }
    }

    public void Quit() => QuitRequested = true;

    private static string LoadOrCreateId(DataFolder data)
    {
        // Null when the file does not exist yet; trimming lets an id with a trailing newline still
        // count.
        var existing = data.ReadAllText(DeviceIdFile)?.Trim();
        // A stored id is kept only if it has 1 to 64 hex digits; anything else, such as a GUID
        // with hyphens, is replaced and the file overwritten.
        if (!string.IsNullOrEmpty(existing) && existing.Length <= 64 && existing.All(char.IsAsciiHexDigit)) return existing;
        // The "N" format gives 32 hex digits without hyphens, so the id passes the check above at
        // the next start and stays the same.
        string id = Guid.NewGuid().ToString("N");
        data.WriteAllText(DeviceIdFile, id);
        return id;
    }

    public static SystemLanguage LanguageOf(CultureInfo culture)
    {
        // Chinese is settled by full culture name first, because the two-letter code is "zh" for
        // both scripts: "zh-TW" gives ChineseTraditional here, while plain "zh" falls through to
        // Chinese below.
        if (culture.Name is "zh-Hans" or "zh-CN" or "zh-SG") return SystemLanguage.ChineseSimplified;
        if (culture.Name is "zh-Hant" or "zh-TW" or "zh-HK" or "zh-MO") return SystemLanguage.ChineseTraditional;
        // The region is ignored from here on, so "de-AT" and "de-DE" both give German; a language
        // without an entry gives Unknown rather than an exception.
        return culture.TwoLetterISOLanguageName switch
        {
            "af" => SystemLanguage.Afrikaans, "ar" => SystemLanguage.Arabic, "eu" => SystemLanguage.Basque,
            "be" => SystemLanguage.Belarusian, "bg" => SystemLanguage.Bulgarian, "ca" => SystemLanguage.Catalan,
            "zh" => SystemLanguage.Chinese, "cs" => SystemLanguage.Czech, "da" => SystemLanguage.Danish,
            "nl" => SystemLanguage.Dutch, "en" => SystemLanguage.English, "et" => SystemLanguage.Estonian,
            "fo" => SystemLanguage.Faroese, "fi" => SystemLanguage.Finnish, "fr" => SystemLanguage.French,
            "de" => SystemLanguage.German, "el" => SystemLanguage.Greek, "he" => SystemLanguage.Hebrew,
            "is" => SystemLanguage.Icelandic, "id" => SystemLanguage.Indonesian, "it" => SystemLanguage.Italian,
            "ja" => SystemLanguage.Japanese, "ko" => SystemLanguage.Korean, "lv" => SystemLanguage.Latvian,
            "lt" => SystemLanguage.Lithuanian, "nb" or "nn" or "no" => SystemLanguage.Norwegian, "pl" => SystemLanguage.Polish,
            "pt" => SystemLanguage.Portuguese, "ro" => SystemLanguage.Romanian, "ru" => SystemLanguage.Russian,
            "sh" or "sr" or "hr" or "bs" => SystemLanguage.SerboCroatian, "sk" => SystemLanguage.Slovak, "sl" => SystemLanguage.Slovenian,
            "es" => SystemLanguage.Spanish, "sv" => SystemLanguage.Swedish, "th" => SystemLanguage.Thai,
            "tr" => SystemLanguage.Turkish, "uk" => SystemLanguage.Ukrainian, "vi" => SystemLanguage.Vietnamese,
            "hu" => SystemLanguage.Hungarian, "hi" => SystemLanguage.Hindi,
            _ => SystemLanguage.Unknown,
        };
    }
}

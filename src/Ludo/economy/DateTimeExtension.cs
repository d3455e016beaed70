using System.Globalization;
using Ludo.Platform;

namespace Ludo.Economy;

/// <summary>
/// Dates kept as text in the preferences. They are written in the invariant round-trip form, so a
/// change of the device's language cannot make them unreadable.
/// </summary>
public static class DateTimeExtension
{
    public static void SaveDate1(Prefs prefs, DateTime date, string key) =>
        prefs.SetString(key, date.ToString("O", CultureInfo.InvariantCulture));

    /// <summary>
    /// "SavedDate", or now when it is absent. A text in the older culture-dependent form is still read
    /// and then written again in the round-trip form; a text that reads in neither counts as now and is
    /// rewritten, so the wheel is available rather than locked by a date nobody can read.
    /// </summary>
    public static DateTime GetSavedDate(Prefs prefs, DateTime now, string key = "SavedDate")
    {
        if (!prefs.HasKey(key)) return now;
        string text = prefs.GetString(key);
        if (DateTime.TryParseExact(text, "O", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var saved))
            return saved.Kind == DateTimeKind.Utc ? saved.ToLocalTime() : saved;
        if (!DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.None, out saved)) saved = now;
        SaveDate1(prefs, saved, key);
        return saved;
    }
}

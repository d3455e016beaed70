using System.Globalization;
using System.Text.Json;

namespace Ludo.Server.Game;

/// <summary>
/// Reads request fields. Clients send numbers as numbers and texts as texts, but the game's own
/// reading rule lets a number travel as quoted text, so we take both; anything else is absent.
/// </summary>
internal static class Fields
{
    public static string? Text(JsonElement data, string name, int maxLength)
    {
        if (!data.TryGetProperty(name, out var v)) return null;
        string? s = v.ValueKind switch
        {
            JsonValueKind.String => v.GetString(),
            JsonValueKind.Number => v.GetRawText(),
            _ => null,
        };
        return s is not null && s.Length <= maxLength ? s : null;
    }

    public static int? Int(JsonElement data, string name)
    {
        if (!data.TryGetProperty(name, out var v)) return null;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n)) return n;
        if (v.ValueKind == JsonValueKind.String &&
            int.TryParse(v.GetString(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out n)) return n;
        return null;
    }

    /// <summary>
    /// A name a person can read: trimmed, within the length, and free of control and format
    /// characters (direction overrides, zero-width joiners and spaces, …) and line separators,
    /// which would let a name disguise itself or reorder the text shown around it.
    /// </summary>
    public static string? DisplayName(string? raw, int maxLength)
    {
        if (raw is null) return null;
        string s = raw.Trim();
        if (s.Length == 0 || s.Length > maxLength) return null;
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (char.IsControl(c) || char.IsLowSurrogate(c)) return null;
            var category = CharUnicodeInfo.GetUnicodeCategory(c);
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 >= s.Length || !char.IsLowSurrogate(s[i + 1])) return null;
                category = CharUnicodeInfo.GetUnicodeCategory(char.ConvertToUtf32(c, s[i + 1]));
                i++;
            }
            if (category is UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator) return null;
        }
        return s;
    }
}

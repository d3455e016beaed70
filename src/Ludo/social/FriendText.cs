using System.Globalization;
using System.Text;

namespace Ludo.Social;

/// <summary>
/// Names from the server are other players' words: they are drawn as plain text (labels read no
/// markup), without control or format characters, and cut to the length the profile lets a player
/// choose, whole characters only, so a hostile 100 000-character name costs one short label.
/// </summary>
public static class FriendText
{
    /// <summary>The profile's name limit.</summary>
    public const int MaxNameLength = 16;

    public static string Name(string? raw, string fallback = "Player")
    {
        if (string.IsNullOrEmpty(raw)) return fallback;
        var sb = new StringBuilder(MaxNameLength * 2);
        int kept = 0;
        // Only the first few hundred code units can contribute to a 16-character name.
        var e = StringInfo.GetTextElementEnumerator(raw.Length > 512 ? raw[..512] : raw);
        while (kept < MaxNameLength && e.MoveNext())
        {
            string element = e.GetTextElement();
            if (element.Any(c => char.IsControl(c) || CharUnicodeInfo.GetUnicodeCategory(c) is UnicodeCategory.Format or UnicodeCategory.Surrogate && !char.IsSurrogatePair(element, 0)))
                continue;
            sb.Append(element);
            kept++;
        }
        string s = sb.ToString().Trim();
        return s.Length == 0 ? fallback : s;
    }
}

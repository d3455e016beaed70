using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Ludo.Platform;

/// <summary>
/// JSON as the protocol speaks it: objects keep member order and print compactly, non-ASCII text goes out as
/// UTF-8. Values are read by one rule: take the value's JSON text and strip double quotes from both ends,
/// then read that as text, a 32-bit decimal integer, or "true"/"false" in any case.
/// </summary>
public static class Json
{
    private static readonly JsonSerializerOptions Compact = new()
    {
        WriteIndented = false,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static string Print(JsonNode? node) => node?.ToJsonString(Compact) ?? "null";

    /// <summary>Parses, or null when the text is not JSON.</summary>
    public static JsonNode? Parse(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        try { return JsonNode.Parse(text); }
        catch (JsonException) { return null; }
    }

    public static JsonObject? ParseObject(string? text) => Parse(text) as JsonObject;

    /// <summary>
    /// The value as text. A JSON string comes out as its decoded characters (for plain strings that is
    /// exactly the quoted text with its quotes stripped; escapes are decoded rather than kept half-way).
    /// </summary>
    public static string Text(JsonNode? node)
    {
        if (node == null) return "null";
        if (node is JsonValue v && v.GetValueKind() == JsonValueKind.String) return v.GetValue<string>().Trim('"');
        return Print(node).Trim('"');
    }

    /// <summary>The member's text, or null when the member is missing.</summary>
    public static string? Text(JsonNode? obj, string member) =>
        obj is JsonObject o && o.TryGetPropertyValue(member, out var m) ? Text(m) : null;

    public static bool TryInt(JsonNode? node, out int value) =>
        int.TryParse(Text(node), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    public static bool TryInt(JsonNode? obj, string member, out int value)
    {
        value = 0;
        return obj is JsonObject o && o.TryGetPropertyValue(member, out var m) && TryInt(m, out value);
    }

    public static bool TryBool(JsonNode? node, out bool value)
    {
        var t = Text(node);
        if (string.Equals(t, "true", StringComparison.OrdinalIgnoreCase)) { value = true; return true; }
        if (string.Equals(t, "false", StringComparison.OrdinalIgnoreCase)) { value = false; return true; }
        value = false;
        return false;
    }

    public static bool TryBool(JsonNode? obj, string member, out bool value)
    {
        value = false;
        return obj is JsonObject o && o.TryGetPropertyValue(member, out var m) && TryBool(m, out value);
    }

    public static bool TryFloat(JsonNode? node, out float value) =>
        float.TryParse(Text(node), NumberStyles.Float, CultureInfo.InvariantCulture, out value);
}

using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Ludo.Platform;

namespace Ludo.Online;

/// <summary>A server message lacks a member a handler reads, or the member does not parse; the handler stops there.</summary>
public sealed class MessageMemberException(string code, string member)
    : Exception($"<color=red> something is missing in {code} </color> ({member})")
{
    public string Code { get; } = code;
    public string Member { get; } = member;
}

/// <summary>
/// Reads members of one server message by the value reading rule. A member that is missing or does not
/// parse throws <see cref="MessageMemberException"/>, which the dispatcher catches: what the handler has
/// stored so far stays, nothing after that point happens.
/// </summary>
public sealed class MessageReader(JsonObject message, string code)
{
    public JsonObject Message { get; } = message;
    public string Code { get; } = code;

    public MessageMemberException Missing(string member) => new(Code, member);

    private JsonNode Member(JsonNode? parent, string member) =>
        parent is JsonObject o && o.TryGetPropertyValue(member, out var m) && m != null ? m : throw Missing(member);

    public JsonObject Object(JsonNode? parent, string member) => Member(parent, member) as JsonObject ?? throw Missing(member);

    public JsonArray Array(JsonNode? parent, string member) => Member(parent, member) as JsonArray ?? throw Missing(member);

    public string Text(JsonNode? parent, string member) => Json.Text(Member(parent, member));

    /// <summary>Whole number by the reading rule: a JSON number or a quoted one.</summary>
    public int Int(JsonNode? parent, string member) =>
        Json.TryInt(Member(parent, member), out var v) ? v : throw Missing(member);

    /// <summary>Whole number that must arrive as a JSON number; a quoted one does not parse.</summary>
    public int BareInt(JsonNode? parent, string member)
    {
        var node = Member(parent, member);
        if (node is JsonValue v && v.GetValueKind() == JsonValueKind.Number &&
            int.TryParse(node.ToJsonString(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int i))
            return i;
        throw Missing(member);
    }

    public bool Bool(JsonNode? parent, string member) =>
        Json.TryBool(Member(parent, member), out var b) ? b : throw Missing(member);

    public float Float(JsonNode? parent, string member) =>
        Json.TryFloat(Member(parent, member), out var f) ? f : throw Missing(member);

    public bool Has(JsonNode? parent, string member) => parent is JsonObject o && o.ContainsKey(member);
}

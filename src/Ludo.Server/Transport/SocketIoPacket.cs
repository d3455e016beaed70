/*
 * Splits packet text into type, namespace, ack id and payload, then reads an event's JSON in a
 * separate step. TryParse does not look inside the payload, so malformed JSON shows up only in
 * TryReadEvent.
 */
using System.Text.Json;

namespace Ludo.Server.Transport;

internal enum SocketIoType { Connect = 0, Disconnect = 1, Event = 2, Ack = 3, ConnectError = 4, BinaryEvent = 5, BinaryAck = 6 }

/// <summary>
/// One Socket.IO (protocol 5) packet, the text after the Engine.IO "4": a type digit, an optional
/// "/namespace," and ack id, then a JSON payload.
/// </summary>
internal readonly record struct SocketIoPacket(SocketIoType Type, string Namespace, long? AckId, ReadOnlyMemory<char> Payload)
{
    public static bool TryParse(ReadOnlyMemory<char> text, out SocketIoPacket packet)
    {
        packet = default;
        var s = text.Span;
        if (s.Length == 0 || s[0] < '0' || s[0] > '6') return false;
        var type = (SocketIoType)(s[0] - '0');
        int i = 1;
        string nsp = "/";
        if (i < s.Length && s[i] == '/')
        {
            // The index is relative to the slice, hence i + comma below: "2/game,7[]" gives comma
            // 5, end 6, namespace "/game" and i 7. With no comma, the rest is namespace and the
            // payload is empty.
            int comma = s[i..].IndexOf(',');
            int end = comma < 0 ? s.Length : i + comma;
            nsp = s[i..end].ToString();
            i = comma < 0 ? s.Length : end + 1;
        }
        long? ack = null;
        int digits = i;
        while (digits < s.Length && char.IsAsciiDigit(s[digits])) digits++;
        if (digits > i)
        {
            // Fifteen digits always fit a long, so the parse below cannot overflow and throw.
            if (digits - i > 15) return false;
            ack = long.Parse(s[i..digits]);
            i = digits;
        }
        packet = new SocketIoPacket(type, nsp, ack, text[i..]);
        return true;
    }

    /// <summary>For an event: the array payload with a string name first.</summary>
    public bool TryReadEvent(out string name, out JsonDocument? document)
    {
        name = "";
        document = null;
        if (Type != SocketIoType.Event || Payload.Length == 0) return false;
        try
        {
            document = JsonDocument.Parse(Payload, new JsonDocumentOptions { MaxDepth = 32 });
        }
        catch (JsonException)
        {
            return false;
        }
        var root = document.RootElement;
        // The kind is tested first because GetArrayLength throws on anything but an array.
        if (root.ValueKind != JsonValueKind.Array || root.GetArrayLength() == 0 || root[0].ValueKind != JsonValueKind.String)
        {
            document.Dispose();
            document = null;
            return false;
        }
        // On success the caller owns the document and must dispose it.
        name = root[0].GetString()!;
        return true;
    }
}

using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Ludo.Server.Economy;

/// <summary>What a receipt says: which purchase, whose, of what.</summary>
internal sealed record Receipt(string ReceiptId, string UserId, string Product, int Coins);

/// <summary>
/// Receipts the store endpoint hands out: "v1." + Base64url of the purchase's fields + "." + Base64url of
/// their HMAC-SHA256 under the server's key. Only this server can make one; anybody can read one.
/// </summary>
internal sealed class ReceiptSigner(byte[] key)
{
    public const int MaxLength = 512;

    public string Sign(Receipt r)
    {
        string body = string.Join('\n', r.ReceiptId, r.UserId, r.Product, r.Coins.ToString(CultureInfo.InvariantCulture));
        string payload = Base64Url(Encoding.UTF8.GetBytes(body));
        return "v1." + payload + "." + Base64Url(Mac(payload));
    }

    /// <summary>The receipt's fields when it carries our signature; null for anything else.</summary>
    public Receipt? Verify(string? text)
    {
        if (text is null || text.Length > MaxLength) return null;
        string[] parts = text.Split('.');
        if (parts.Length != 3 || parts[0] != "v1") return null;
        byte[]? mac = FromBase64Url(parts[2]);
        if (mac is null || !CryptographicOperations.FixedTimeEquals(mac, Mac(parts[1]))) return null;
        byte[]? body = FromBase64Url(parts[1]);
        if (body is null) return null;
        string[] f = Encoding.UTF8.GetString(body).Split('\n');
        if (f.Length != 4 || !int.TryParse(f[3], NumberStyles.None, CultureInfo.InvariantCulture, out int coins)) return null;
        return new Receipt(f[0], f[1], f[2], coins);
    }

    private byte[] Mac(string payload) => HMACSHA256.HashData(key, Encoding.ASCII.GetBytes(payload));

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static byte[]? FromBase64Url(string text)
    {
        if (text.Length == 0 || text.Any(ch => !(char.IsAsciiLetterOrDigit(ch) || ch is '-' or '_'))) return null;
        string b = text.Replace('-', '+').Replace('_', '/');
        b += new string('=', (4 - b.Length % 4) % 4);
        try { return Convert.FromBase64String(b); }
        catch (FormatException) { return null; }
    }
}

/// <summary>The store's products and what each one is worth in coins (the advert-free option is worth none).</summary>
internal static class StoreProducts
{
    public static readonly IReadOnlyDictionary<string, int> Coins = new Dictionary<string, int>(StringComparer.Ordinal)
    {
        ["lp500"] = 500,
        ["lp4000"] = 4_000,
        ["lp10000"] = 10_000,
        ["lp50000"] = 50_000,
        ["lp250000"] = 250_000,
        ["lp1000000"] = 1_000_000,
        ["lpAdsfree"] = 0,
        ["nonconsumable"] = 0,
    };
}

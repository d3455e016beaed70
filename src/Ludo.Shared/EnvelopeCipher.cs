using System.Security.Cryptography;
using System.Text;

namespace Ludo.Shared;

/// <summary>
/// The message envelope cipher that client and server must agree on byte for byte:
/// AES in CBC mode with PKCS7 padding, UTF-8 plaintext without a byte-order mark,
/// standard Base64 (with "=" padding) for the ciphertext.
/// </summary>
public sealed class EnvelopeCipher
{
    public const string DefaultKey = "3f9d2c7a41e08b65d2c7f19a04e83b5c";
    public const string DefaultIV = "8264037194620483";

    private readonly byte[] _key;
    private readonly byte[] _iv;

    public EnvelopeCipher(string key, string iv) : this(KeyBytes(key, 32, "Key"), KeyBytes(iv, 16, "IV")) { }

    public EnvelopeCipher(byte[] key, byte[] iv)
    {
        if (key is not { Length: 32 }) throw new ArgumentException("the envelope key must be 32 bytes", nameof(key));
        if (iv is not { Length: 16 }) throw new ArgumentException("the envelope IV must be 16 bytes", nameof(iv));
        _key = key;
        _iv = iv;
    }

    public byte[] Key => _key;
    public byte[] IV => _iv;

    /// <summary>Key and IV settings are ASCII text used as raw bytes; anything else would not match a peer.</summary>
    public static byte[] KeyBytes(string text, int length, string name)
    {
        if (string.IsNullOrEmpty(text)) throw new ArgumentNullException(name);
        if (text.Length != length || text.Any(c => c > 127))
            throw new ArgumentException($"{name} must be {length} ASCII characters", name);
        return Encoding.ASCII.GetBytes(text);
    }

    public string Encrypt(string plainText) => AESEncrypt(plainText, _key, _iv);

    public string Decrypt(string cipherText) => AESDecrypt(cipherText, _key, _iv);

    /// <summary>Decrypts without throwing; false for text that is not Base64, does not decrypt or is not UTF-8.</summary>
    public bool TryDecrypt(string? cipherText, out string plainText)
    {
        plainText = "";
        if (string.IsNullOrEmpty(cipherText)) return false;
        try
        {
            plainText = Decrypt(cipherText);
            return true;
        }
        catch (Exception e) when (e is FormatException or CryptographicException or ArgumentException)
        {
            return false;
        }
    }

    public static string AESEncrypt(string plainText, byte[] Key, byte[] IV)
    {
        if (string.IsNullOrEmpty(plainText)) throw new ArgumentNullException(nameof(plainText));
        if (Key is null || Key.Length == 0) throw new ArgumentNullException(nameof(Key));
        if (IV is null || IV.Length == 0) throw new ArgumentNullException(nameof(IV));
        using var aes = Aes.Create();
        aes.Key = Key;
        byte[] bytes = Encoding.UTF8.GetBytes(plainText);
        return Convert.ToBase64String(aes.EncryptCbc(bytes, IV, PaddingMode.PKCS7));
    }

    public static string AESDecrypt(string cipherText, byte[] Key, byte[] IV)
    {
        if (string.IsNullOrEmpty(cipherText)) throw new ArgumentNullException(nameof(cipherText));
        if (Key is null || Key.Length == 0) throw new ArgumentNullException(nameof(Key));
        if (IV is null || IV.Length == 0) throw new ArgumentNullException(nameof(IV));
        using var aes = Aes.Create();
        aes.Key = Key;
        byte[] plain = aes.DecryptCbc(Convert.FromBase64String(cipherText), IV, PaddingMode.PKCS7);
        return new UTF8Encoding(false, true).GetString(plain);
    }
}

using System.Security.Cryptography;
using System.Text;

namespace Ludo.Server.Data;

/// <summary>
/// The guest credential as we store it: HMAC-SHA256 of the device id under a server key. The id
/// is all a guest needs to sign in, so a copy of the database must not hand out accounts; the key
/// lives outside the database (a setting, or a file of its own in the data folder).
/// </summary>
internal sealed class DeviceIds
{
    /// <summary>Marks a stored value as a hash, so rows from before hashing are found and migrated.</summary>
    public const string Prefix = "k1:";
    public const string KeyFileName = "device-key";

    private readonly byte[] _key;

    public DeviceIds(byte[] key) => _key = key;

    public string Hash(string deviceId) =>
        Prefix + Convert.ToHexStringLower(HMACSHA256.HashData(_key, Encoding.UTF8.GetBytes(deviceId)));

    public static bool IsHashed(string stored) => stored.StartsWith(Prefix, StringComparison.Ordinal) && stored.Length == Prefix.Length + 64;

    /// <summary>A per-run key: right for an in-memory database, which dies with the process anyway.</summary>
    public static DeviceIds Ephemeral() => new(RandomNumberGenerator.GetBytes(32));

    /// <summary>
    /// The configured key, or else the one kept in the data folder, created on first start (readable
    /// by the server's user only). Null folder: a per-run key.
    /// </summary>
    public static DeviceIds Open(string? configuredKey, string? dataDirectory)
    {
        if (!string.IsNullOrEmpty(configuredKey)) return new DeviceIds(Encoding.UTF8.GetBytes(configuredKey));
        if (dataDirectory is null) return Ephemeral();
        Directory.CreateDirectory(dataDirectory);
        string path = Path.Combine(dataDirectory, KeyFileName);
        if (File.Exists(path))
        {
            string text = File.ReadAllText(path).Trim();
            try
            {
                byte[] key = Convert.FromHexString(text);
                if (key.Length >= 16) return new DeviceIds(key);
            }
            catch (FormatException) { }
            throw new InvalidDataException($"{path} does not hold a device-id key; restore it from a backup (without it no guest can sign in to an existing account)");
        }
        byte[] fresh = RandomNumberGenerator.GetBytes(32);
        string temp = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var f = new FileStream(temp, options))
        using (var w = new StreamWriter(f))
        {
            w.Write(Convert.ToHexStringLower(fresh));
            w.Flush();
            f.Flush(flushToDisk: true);
        }
        File.Move(temp, path);
        return new DeviceIds(fresh);
    }
}

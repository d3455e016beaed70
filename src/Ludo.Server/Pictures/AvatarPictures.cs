using Ludo.Shared.Art;

namespace Ludo.Server.Pictures;

/// <summary>
/// Addresses of the built-in avatars as clients see them. They are relative, because the client
/// puts its image base address in front of anything that is not https, and they carry no digits
/// but the avatar's own, because the client matches a picture to its avatar by the digits.
/// </summary>
internal static class AvatarPictures
{
    public const string PathPrefix = "avatars/";

    public static string Address(string canonicalName) => PathPrefix + canonicalName + ".png";

    /// <summary>The avatar a new account starts with, spread over the set by the account's id.</summary>
    public static string AddressFor(string seed)
    {
        uint h = 2166136261;
        foreach (char c in seed) h = (h ^ c) * 16777619;
        return Address(AvatarArt.Names[(int)(h % (uint)AvatarArt.Names.Count)]);
    }

    /// <summary>Accepts the spellings the game sends ("avatar01.jpg", "avatar010.jpg") and returns our own name.</summary>
    public static string? Resolve(string? requested) =>
        requested is { Length: > 0 and <= 40 } ? AvatarArt.CanonicalName(requested) : null;
}

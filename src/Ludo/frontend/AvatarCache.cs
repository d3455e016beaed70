using Ludo.Platform;
using Microsoft.Extensions.Logging;

namespace Ludo.Frontend;

/// <summary>
/// The one cached picture: the user's own avatar as last downloaded, "SavedScreen.png" in the data
/// folder. Writers: the menu header's own-avatar download and the server's avatar-change answer.
/// Readers: the menu header, the profile popup offline, the match-making screen and the seat panel.
/// </summary>
public static class AvatarCache
{
    public const string FileName = "SavedScreen.png";
    /// <summary>The largest side accepted from the wire; a bigger picture is refused rather than decoded into memory for a 150-pixel slot.</summary>
    public const int MaxSide = 2048;

    public static bool Exists(Game game) => game.Data.Exists(FileName);

    /// <summary>The cached picture, whole; null when there is none or the file does not decode.</summary>
    public static Texture2D? Read(Game game)
    {
        var bytes = game.Data.ReadAllBytes(FileName);
        if (bytes == null) return null;
        var tex = Texture2D.FromEncoded(FileName, bytes);
        if (tex == null) game.Log.LogWarning("the saved own avatar {File} does not decode; the built-in avatar is shown instead", FileName);
        return tex;
    }

    /// <summary>
    /// Replaces the cache with the picture: every file of that name directly in the data folder goes,
    /// then the PNG is written (through a temporary file, so a crash never leaves half a picture).
    /// </summary>
    public static void Write(Game game, Texture2D picture)
    {
        foreach (var path in Directory.EnumerateFiles(game.Data.Root))
            if (Path.GetFileName(path) == FileName) File.Delete(path);
        game.Data.WriteAllBytes(FileName, picture.EncodeToPNG());
    }

    /// <summary>True for a downloaded picture that may be shown and cached: the request succeeded and the picture is sane.</summary>
    public static bool IsUsable(WebRequest request) =>
        request.Error == null && request.Texture is { Width: > 0 and <= MaxSide, Height: > 0 and <= MaxSide };

    /// <summary>
    /// Downloads an avatar for the cache. A failed download changes nothing: no picture is shown, the
    /// cache keeps the previous one. <paramref name="arrived"/> runs only with a good picture.
    /// </summary>
    public static System.Collections.IEnumerator Download(Game game, string url, Action<Texture2D>? arrived, bool writeCache = true)
    {
        var request = game.Web.GetPicture(url);
        yield return request;
        if (!IsUsable(request))
        {
            game.Log.LogInformation("avatar download from {Url} failed ({Error}); the previous picture stays", url, request.Error ?? "not a usable picture");
            yield break;
        }
        var picture = request.Texture!;
        arrived?.Invoke(picture);
        if (writeCache) Write(game, picture);
    }
}

using System.Runtime.CompilerServices;
using Microsoft.Extensions.Logging;

namespace Ludo.Platform;

/// <summary>
/// The one cached picture: the user's own avatar as last downloaded, "SavedScreen.png" in the data
/// folder. Writers: the menu header's own-avatar download and the server's avatar-change answer.
/// Readers: the menu header, the profile popup offline, the match-making screen and the seat panel.
/// Only a file and a download, nothing of any screen: it sits with the other persistence, where the
/// connection, the menu and the friends lists all reach it from below.
/// </summary>
public static class AvatarCache
{
    public const string FileName = "SavedScreen.png";
    /// <summary>The largest side accepted from the wire; a bigger picture is refused rather than decoded into memory for a 150-pixel slot.</summary>
    public const int MaxSide = WebRequest.MaxPictureSide;

    /// <summary>The latest download for each target (the cache of a game, a player slot); an older one still in flight is given up.</summary>
    private static readonly ConditionalWeakTable<object, WebRequest> Latest = new();
    private static readonly ConditionalWeakTable<Game, object> CacheTargets = new();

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
    /// Downloads for one target supersede each other: the latest address wins, and an older one
    /// still waiting or under way is cancelled, so a flood of picture changes keeps only one download
    /// per target in flight. The target is the game's cache when the cache is written, else
    /// <paramref name="target"/> (a slot), else none.
    /// </summary>
    public static System.Collections.IEnumerator Download(Game game, string url, Action<Texture2D>? arrived, bool writeCache = true,
        object? target = null)
    {
        target ??= writeCache ? CacheTargets.GetValue(game, _ => new object()) : null;
        var request = game.Web.GetPicture(url);
        if (target != null)
        {
            if (Latest.TryGetValue(target, out var older)) older.Cancel();
            Latest.AddOrUpdate(target, request);
        }
        yield return request;
        if (target != null && (request.IsCancelled || !Latest.TryGetValue(target, out var latest) || latest != request))
            yield break;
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

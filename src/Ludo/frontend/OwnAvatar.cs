// For the menu: MainButtonController.SetMyAvatar() is OwnAvatar.SetMyAvatar(this, MyAvatarSprite, ref isOnceTime)
// (online, once per menu visit) and SetOfflineImage() is OwnAvatar.SetOfflineImage(Game, MyAvatarSprite).
// The picture cache itself is AvatarCache (Read / Write / Exists); other players' pictures are IMGLoader.
using Ludo.Online;
using Ludo.Platform;
using Microsoft.Extensions.Logging;

namespace Ludo.Frontend;

/// <summary>
/// The own-avatar rule of the menu header. Online, the cached picture wins; only without one is the
/// server's picture downloaded, once per menu visit, shown, kept in the user's player record and cached.
/// Offline the header shows the cached picture when there is one.
/// </summary>
public static class OwnAvatar
{
    /// <summary>Shows the cached own avatar in <paramref name="target"/>; false when there is none, so the caller shows the built-in one.</summary>
    public static bool SetOfflineImage(Game game, Image? target)
    {
        var cached = AvatarCache.Read(game);
        if (cached == null || target == null) return false;
        target.Texture = cached;
        return true;
    }

    /// <summary>
    /// The online rule. <paramref name="isOnceTime"/> is the menu's "download started" flag: a second call
    /// in the same visit downloads nothing. The routine runs on <paramref name="owner"/> and stops with it.
    /// A failed download leaves the header, the record and the cache as they were.
    /// </summary>
    public static void SetMyAvatar(Component owner, Image? target, ref bool isOnceTime)
    {
        var game = owner.Game;
        // A cache file that no longer decodes counts as none, so that a good download can replace it.
        if (AvatarCache.Read(game) is { } cached)
        {
            if (target != null) target.Texture = cached;
            return;
        }
        if (isOnceTime) return;
        isOnceTime = true;
        var user = Game_Config.In(game);
        string pic = (user?.ProfilePic ?? "").Trim('"');
        if (pic.Length == 0)
        {
            game.Log.LogInformation("own avatar: the server gave no picture address; the built-in avatar stays");
            return;
        }
        owner.StartRoutine(AvatarCache.Download(game, Constant.CheckURLConnection(pic), picture =>
        {
            if (target != null && !target.IsDestroyed) target.Texture = picture;
            if (Game_Config.In(game) is { } u) u.playersDataOnline.Picture = picture;
        }));
    }
}

using System.Collections;
using Ludo.Online;
using Ludo.Platform;

namespace Ludo.Social;

/// <summary>
/// Avatars for the friend lists. Hundreds of rows mostly share a handful of addresses, so each
/// address is fetched once per run and only a few downloads are in flight at a time; a row that
/// is gone by the time its picture arrives is simply skipped.
/// </summary>
public sealed class FriendPictures
{
    public const int MaxInFlight = 4;

    private readonly Dictionary<string, Texture2D> _done = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<Image>> _waiting = new(StringComparer.Ordinal);
    private readonly Queue<string> _queue = new();
    private readonly HashSet<string> _failed = new(StringComparer.Ordinal);
    private int _inFlight;

    /// <summary>Shows the picture at <paramref name="address"/> (the address rule applies) in the image when it is there.</summary>
    public void Show(Component host, Image image, string address)
    {
        string url = Constant.CheckURLConnection(address ?? "");
        if (_done.TryGetValue(url, out var tex)) { image.Texture = tex; return; }
        if (_failed.Contains(url)) return;
        if (_waiting.TryGetValue(url, out var list)) { list.Add(image); return; }
        _waiting[url] = new List<Image> { image };
        _queue.Enqueue(url);
        Pump(host);
    }

    private void Pump(Component host)
    {
        while (_inFlight < MaxInFlight && _queue.TryDequeue(out var url))
        {
            _inFlight++;
            host.StartRoutine(Fetch(host, url));
        }
    }

    private IEnumerator Fetch(Component host, string url)
    {
        Texture2D? picture = null;
        yield return AvatarCache.Download(host.Game, url, p => picture = p, writeCache: false);
        _inFlight--;
        if (picture != null) _done[url] = picture;
        else _failed.Add(url);
        if (_waiting.Remove(url, out var images) && picture != null)
            foreach (var image in images)
                if (!image.Node.IsDestroyed) image.Texture = picture;
        Pump(host);
    }
}

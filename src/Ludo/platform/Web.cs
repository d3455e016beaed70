using System.Net.Http.Headers;
using System.Text;
using Ludo.Shared.Art;

namespace Ludo.Platform;

/// <summary>
/// One web request. It completes on the main thread (at the start of a frame), so a routine can yield it
/// and read the result without locks.
/// </summary>
public sealed class WebRequest : Wait
{
    /// <summary>The longest side of a picture we agree to decode: an avatar is drawn at 150 pixels, so anything bigger is refused from its header.</summary>
    public const int MaxPictureSide = 1024;

    private readonly CancellationTokenSource _cancel = new();

    public WebRequest(string url) => Url = url;

    /// <summary>
    /// Gives the request up: one still waiting for its turn never goes out, one under way is cut off.
    /// It completes with an error like a failed request; main thread only.
    /// </summary>
    public void Cancel()
    {
        if (!IsDone) _cancel.Cancel();
    }

    public bool IsCancelled => _cancel.IsCancellationRequested;
    internal CancellationToken CancelToken => _cancel.Token;

    public string Url { get; }
    public bool IsDone { get; private set; }
    /// <summary>Null on success; otherwise what went wrong, in words.</summary>
    public string? Error { get; private set; }
    public int StatusCode { get; private set; }
    public byte[] Bytes { get; private set; } = Array.Empty<byte>();
    public string Text => Encoding.UTF8.GetString(Bytes);
    /// <summary>The decoded picture of a picture request.</summary>
    public Texture2D? Texture { get; private set; }

    /// <summary>Finishes the request; hosts and fakes call this on the main thread.</summary>
    public void Complete(int status, byte[] body, string? error, Texture2D? texture = null)
    {
        StatusCode = status;
        Bytes = body;
        Error = error;
        Texture = texture;
        IsDone = true;
    }

    protected internal override bool IsSatisfied(Clock clock) => IsDone;
}

public interface IWebClient
{
    WebRequest GetText(string url);
    /// <summary>GET of a picture: the request fails when the answer does not decode as one.</summary>
    WebRequest GetPicture(string url);
    WebRequest Post(string url, string body, string headerName, string headerValue);

    /// <summary>
    /// GET of text with one request header (a bearer token, which must not travel in the address).
    /// Doubles that serve answers by address alone need not look at the header.
    /// </summary>
    WebRequest GetText(string url, string headerName, string headerValue) => GetText(url);
}

/// <summary>
/// HttpClient underneath; results are handed to the game's main thread. Bodies are streamed and cut
/// off at <see cref="MaxBodyBytes"/>, so an answer without end costs a few MiB at most; pictures are
/// refused from their header when they are larger than a picture we draw; and only a few pictures
/// download at once, the rest waiting their turn (a cancelled one never goes out).
/// </summary>
public sealed class HttpWebClient : IWebClient, IDisposable
{
    public const long DefaultMaxBodyBytes = 4L << 20;
    public const int DefaultPictureSlots = 4;

    /// <summary>Made by the first request: a run that never goes online never loads the HTTP and TLS stack.</summary>
    private HttpClient? _http;
    private bool _disposed;
    private readonly TimeSpan _timeout;
    private readonly Action<Action> _toMainThread;
    private readonly SemaphoreSlim _pictureSlots;

    public HttpWebClient(Action<Action> toMainThread, TimeSpan? timeout = null, long maxBodyBytes = DefaultMaxBodyBytes,
        int pictureSlots = DefaultPictureSlots)
    {
        _toMainThread = toMainThread;
        _timeout = timeout ?? TimeSpan.FromSeconds(20);
        MaxBodyBytes = maxBodyBytes;
        _pictureSlots = new SemaphoreSlim(pictureSlots, pictureSlots);
    }

    public long MaxBodyBytes { get; }

    /// <summary>The client, made once; requests start on the thread pool, so two may ask for it at once.</summary>
    private HttpClient Http
    {
        get
        {
            ObjectDisposedException.ThrowIf(Volatile.Read(ref _disposed), this);
            if (Volatile.Read(ref _http) is { } made) return made;
            var mine = new HttpClient { Timeout = _timeout, MaxResponseContentBufferSize = MaxBodyBytes };
            var first = Interlocked.CompareExchange(ref _http, mine, null);
            if (first == null) return mine;
            mine.Dispose();
            return first;
        }
    }

    public WebRequest GetText(string url) => Send(url, () => new HttpRequestMessage(HttpMethod.Get, url), picture: false);

    public WebRequest GetPicture(string url) => Send(url, () => new HttpRequestMessage(HttpMethod.Get, url), picture: true);

    public WebRequest GetText(string url, string headerName, string headerValue) =>
        Send(url, () =>
        {
            var m = new HttpRequestMessage(HttpMethod.Get, url);
            if (!string.IsNullOrEmpty(headerName)) m.Headers.TryAddWithoutValidation(headerName, headerValue);
            return m;
        }, picture: false);

    public WebRequest Post(string url, string body, string headerName, string headerValue) =>
        Send(url, () =>
        {
            var m = new HttpRequestMessage(HttpMethod.Post, url) { Content = new StringContent(body, Encoding.UTF8) };
            m.Content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
            if (!string.IsNullOrEmpty(headerName)) m.Headers.TryAddWithoutValidation(headerName, headerValue);
            return m;
        }, picture: false);

    private WebRequest Send(string url, Func<HttpRequestMessage> make, bool picture)
    {
        var req = new WebRequest(url);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            _toMainThread(() => req.Complete(0, Array.Empty<byte>(), $"not a web address: {url}"));
            return req;
        }
        var cancel = req.CancelToken;
        _ = Task.Run(async () =>
        {
            int status = 0;
            byte[] body = Array.Empty<byte>();
            string? error = null;
            Texture2D? tex = null;
            bool slot = false;
            try
            {
                if (picture)
                {
                    await _pictureSlots.WaitAsync(cancel).ConfigureAwait(false);
                    slot = true;
                }
                using var msg = make();
                using var resp = await Http.SendAsync(msg, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
                status = (int)resp.StatusCode;
                (body, error) = await ReadCappedAsync(resp, cancel).ConfigureAwait(false);
                if (error == null && !resp.IsSuccessStatusCode) error = $"HTTP/1.1 {status} {resp.ReasonPhrase}";
                else if (error == null && picture) (tex, error) = DecodePicture(uri, body);
            }
            catch (OperationCanceledException) when (cancel.IsCancellationRequested)
            {
                error = "cancelled";
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
            {
                error = e is TaskCanceledException ? "request timed out" : e.Message;
            }
            catch (OutOfMemoryException)
            {
                // Under a memory cap even the capped buffer may not fit: the request fails rather than the game.
                body = Array.Empty<byte>();
                error = "out of memory while downloading";
            }
            finally
            {
                if (slot) _pictureSlots.Release();
            }
            _toMainThread(() => req.Complete(status, body, error, tex));
        });
        return req;
    }

    /// <summary>The body, read as it streams in and given up as soon as it is longer than the cap (or says it will be).</summary>
    private async Task<(byte[] Body, string? Error)> ReadCappedAsync(HttpResponseMessage resp, CancellationToken cancel)
    {
        string tooLarge = $"the answer is larger than {MaxBodyBytes / 1024} KiB";
        if (resp.Content.Headers.ContentLength > MaxBodyBytes) return (Array.Empty<byte>(), tooLarge);
        await using var stream = await resp.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        using var ms = new MemoryStream();
        byte[] buffer = new byte[16 * 1024];
        int n;
        while ((n = await stream.ReadAsync(buffer, cancel).ConfigureAwait(false)) > 0)
        {
            if (ms.Length + n > MaxBodyBytes) return (Array.Empty<byte>(), tooLarge);
            ms.Write(buffer, 0, n);
        }
        return (ms.ToArray(), null);
    }

    /// <summary>Looks at the picture's header before decoding, so a small file that declares a huge picture costs nothing.</summary>
    internal static (Texture2D? Picture, string? Error) DecodePicture(Uri uri, byte[] body)
    {
        var size = Png.DeclaredSize(body);
        if (size == null) return (null, "the answer is not a picture");
        if (size.Value.Width > WebRequest.MaxPictureSide || size.Value.Height > WebRequest.MaxPictureSide)
            return (null, $"the picture is {size.Value.Width}x{size.Value.Height}, larger than {WebRequest.MaxPictureSide}x{WebRequest.MaxPictureSide}");
        var px = Png.Decode(body, WebRequest.MaxPictureSide);
        return px == null ? (null, "the answer is not a picture") : (new Texture2D(uri.AbsolutePath, px), null);
    }

    public void Dispose()
    {
        Volatile.Write(ref _disposed, true);
        Interlocked.Exchange(ref _http, null)?.Dispose();
    }
}

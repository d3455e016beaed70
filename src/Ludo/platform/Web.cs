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
    public WebRequest(string url) => Url = url;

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

/// <summary>HttpClient underneath; results are handed to the game's main thread.</summary>
public sealed class HttpWebClient : IWebClient, IDisposable
{
    private readonly HttpClient _http;
    private readonly Action<Action> _toMainThread;

    public HttpWebClient(Action<Action> toMainThread, TimeSpan? timeout = null)
    {
        _toMainThread = toMainThread;
        _http = new HttpClient { Timeout = timeout ?? TimeSpan.FromSeconds(20) };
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
        _ = Task.Run(async () =>
        {
            int status = 0;
            byte[] body = Array.Empty<byte>();
            string? error = null;
            Texture2D? tex = null;
            try
            {
                using var msg = make();
                using var resp = await _http.SendAsync(msg).ConfigureAwait(false);
                status = (int)resp.StatusCode;
                body = await resp.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
                if (!resp.IsSuccessStatusCode) error = $"HTTP/1.1 {status} {resp.ReasonPhrase}";
                else if (picture)
                {
                    var px = Png.Decode(body);
                    if (px == null) error = "the answer is not a picture";
                    else tex = new Texture2D(uri.AbsolutePath, px);
                }
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
            {
                error = e is TaskCanceledException ? "request timed out" : e.Message;
            }
            _toMainThread(() => req.Complete(status, body, error, tex));
        });
        return req;
    }

    public void Dispose() => _http.Dispose();
}

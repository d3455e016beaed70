/*
 * Runs the real HTTP client, avatar cache and socket transport against servers built inside the
 * test, and checks that each limit holds. InitializeAsync starts a web application on a loopback
 * port with endless, oversized and slow routes, and the download tests fetch from it through
 * _base. The picture route counts requests as it serves them, and the tests read those counters to
 * learn what really went over the wire. The event flood test builds a second application around
 * Flooder, because it needs the WebSocket endpoint and not the picture routes.
 */
using WebRequest = Ludo.Platform.WebRequest;
using System.Text.Json;
using Ludo.EngineIo;
using Ludo.Frontend;
using Ludo.Online;
using Ludo.Platform;
using Ludo.Server.Transport;
using Ludo.Shared.Art;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ludo.Server.Tests;

/// <summary>
/// The game client's downloads and socket queue against a server that misbehaves on purpose:
/// answers without end, pictures that declare a huge size, floods of picture changes and events.
/// Its games run beside no other game client test: the running game is one per process (<c>Game.Current</c>),
/// and a client building its sign-in while another test's game runs reads the other game's user.
/// </summary>
[Collection("game client")]
public sealed class HostileServerClientTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test body runs.
    /// </summary>
    private WebApplication _app = null!;
    private string _base = "";
    /// <summary>
    /// Request handlers on several threads change these, hence Interlocked and Volatile. xUnit
    /// builds a new instance of the class for each test case, so the counts start at zero and
    /// belong to one test.
    /// </summary>
    private int _inFlight, _maxInFlight, _pictureHits;
    // Only the header matters here (the picture must be refused before any decoding), so the rows
    // behind it are a handful; the load tool's --hostile-client serves a fully decodable one.
    private static readonly byte[] HugePng = HostilePictures.BlankPng(8192, 8192, rows: 4);

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        // Port 0 lets the system pick a free port, so the real address is known only once the
        // application has started.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        _app = builder.Build();
        _app.MapGet("/endless", async (HttpContext http) =>
        {
            var chunk = new byte[64 * 1024];
            // Writes 64 KiB blocks with no length declared, until the client hangs up. Without the
            // catch and the break, a dropped connection would surface as an error in the handler.
            while (!http.RequestAborted.IsCancellationRequested)
                try { await http.Response.Body.WriteAsync(chunk, http.RequestAborted); } catch (Exception) { break; }
        });
        _app.MapGet("/declared-huge", async (HttpContext http) =>
        {
            // Declares 104,857,600 bytes but sends only 1,024, so a client that judges by the
            // declared length can refuse without reading a large body.
            http.Response.ContentLength = 100L << 20;
            try { await http.Response.Body.WriteAsync(new byte[1024], http.RequestAborted); } catch (Exception) { }
        });
        _app.MapGet("/huge.png", () => Results.Bytes(HugePng, "image/png"));
        _app.MapGet("/pic/{n:int}.png", async (int n) =>
        {
            Interlocked.Increment(ref _pictureHits);
            int now = Interlocked.Increment(ref _inFlight);
            int seen;
            // Raises the recorded peak without a lock. The swap succeeds only if the peak is still
            // the value just read; otherwise the loop reads it again, and it stops once the peak
            // is at least this request's count. With a peak of 2 and a count of 3 it stores 3,
            // unless another handler has stored 3 or more first.
            while ((seen = Volatile.Read(ref _maxInFlight)) < now && Interlocked.CompareExchange(ref _maxInFlight, now, seen) != seen) { }
            // Holds each request open long enough for parallel downloads to overlap; instant
            // answers could hide a client that opens too many.
            await Task.Delay(150);
            Interlocked.Decrement(ref _inFlight);
            return Results.Bytes(AvatarArt.Png(AvatarArt.Names[n % AvatarArt.Names.Count])!, "image/png");
        });
        await _app.StartAsync();
        // Must follow StartAsync, since only then does Urls hold the port that was chosen.
        _base = _app.Urls.First().TrimEnd('/');
    }

    public async Task DisposeAsync() => await _app.DisposeAsync();

    /// <summary>
    /// Blocks the test thread until the request is done. That works because these tests give
    /// HttpWebClient a dispatcher that runs each action in place, so no frame loop is needed to
    /// complete a request.
    /// </summary>
    private static WebRequest Wait(WebRequest r)
    {
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!r.IsDone && DateTime.UtcNow < until) Thread.Sleep(5);
        Assert.True(r.IsDone, "the request never completed");
        return r;
    }

    /// <summary>
    /// The cap of 1 &lt;&lt; 20 bytes is the 1024 KiB named in the error. The declared-huge route
    /// sends only 1 KiB of body, so its case passes only if the declared length alone is enough to
    /// refuse. The last case takes the picture path, which must keep the same cap.
    /// </summary>
    [Theory]
    [InlineData("/endless", false)]
    [InlineData("/declared-huge", false)]
    [InlineData("/endless", true)]
    public void A_body_past_the_cap_fails_the_request_instead_of_filling_memory(string path, bool picture)
    {
        using var web = new HttpWebClient(a => a(), maxBodyBytes: 1 << 20);
        var r = Wait(picture ? web.GetPicture(_base + path) : web.GetText(_base + path));
        Assert.Equal("the answer is larger than 1024 KiB", r.Error);
        Assert.Empty(r.Bytes);
    }

    [Fact]
    public void A_picture_is_refused_from_its_header_when_larger_than_an_avatar()
    {
        using var web = new HttpWebClient(a => a());
        var r = Wait(web.GetPicture(_base + "/huge.png"));
        Assert.Equal("the picture is 8192x8192, larger than 1024x1024", r.Error);
        Assert.Null(r.Texture);
        // The same client then loads an ordinary avatar, which shows that a refusal does not use
        // up or block it.
        var ok = Wait(web.GetPicture(_base + "/pic/3.png"));
        Assert.Null(ok.Error);
        Assert.Equal(AvatarArt.Size, ok.Texture!.Width);
    }

    [Fact]
    public void Only_a_few_pictures_download_at_once_and_a_cancelled_one_never_goes_out()
    {
        using var web = new HttpWebClient(a => a());
        var requests = Enumerable.Range(0, 24).Select(i => web.GetPicture($"{_base}/pic/{i}.png")).ToList();
        // Cancels 16 of the 24 straight after queueing, while the slow route still holds the first
        // ones.
        foreach (var r in requests.Skip(8)) r.Cancel();
        foreach (var r in requests) Wait(r);
        Assert.InRange(_maxInFlight, 1, HttpWebClient.DefaultPictureSlots);
        Assert.All(requests.Take(8), r => Assert.Null(r.Error));
        Assert.All(requests.Skip(8), r => Assert.Equal("cancelled", r.Error));
        // The eight kept requests must all reach the server. A cancelled one may have gone out
        // before its Cancel call, and at most one slot's worth of those is tolerated.
        Assert.InRange(_pictureHits, 8, 8 + HttpWebClient.DefaultPictureSlots);
    }

    /// <summary>
    /// Has no behaviour of its own; it gives the test a component in the scene on which to start
    /// the download routines.
    /// </summary>
    private sealed class Runner : Component;

    [Fact]
    public void A_flood_of_own_avatar_changes_keeps_one_download_in_flight_and_the_latest_address_wins()
    {
        using var host = new HeadlessHost();
        var node = new Node("probe");
        host.Game.Root.AddChild(node);
        var runner = node.AddComponent<Runner>();
        host.Step();
        // Starts all 1,000 downloads before the next frame, so address 999 is the last one asked
        // for and must be the one that ends up in the cache file.
        for (int i = 0; i < 1000; i++) runner.StartRoutine(AvatarCache.Download(host.Game, $"{_base}/pic/{i}.png", arrived: null));
        var until = DateTime.UtcNow.AddSeconds(20);
        string cache = Path.Combine(host.DataDir, AvatarCache.FileName);
        // Both conditions are needed: the file may already exist from an earlier address while a
        // later download is still running.
        while (DateTime.UtcNow < until && !(File.Exists(cache) && Volatile.Read(ref _inFlight) == 0))
        {
            host.Step();
            Thread.Sleep(5);
        }
        // The server lowers _inFlight before it sends the answer, so the client may still have a
        // picture to take in and save when the loop ends.
        host.Step(5);
        var saved = Png.Decode(File.ReadAllBytes(cache))!;
        var latest = Png.Decode(AvatarArt.Png(AvatarArt.Names[999 % AvatarArt.Names.Count]))!;
        // Compares decoded pixels, so the saved file may be encoded differently from the served
        // one.
        Assert.Equal(latest.Rgba, saved.Rgba);
        Assert.InRange(_pictureHits, 1, HttpWebClient.DefaultPictureSlots + 1);
    }

    /// <summary>A socket application that answers the namespace connect with a flood of "res" events.</summary>
    private sealed class Flooder(int events) : ISocketApplication
    {
        /// <summary>
        /// A field and not a property, because Interlocked needs a reference to it.
        /// </summary>
        public int Connections;

        public void OnConnected(SocketClient client)
        {
            Interlocked.Increment(ref Connections);
            // Sends from a background task so that OnConnected returns at once. The loop ends
            // early when the client leaves the namespace, as it does after being cut off.
            _ = Task.Run(async () =>
            {
                for (int i = 0; i < events && client.NamespaceConnected; i++)
                    await client.EmitAsync("res", "{\"data\":\"" + i + "\"}");
            });
        }

        public ValueTask OnEventAsync(SocketClient client, string name, JsonElement arguments) => ValueTask.CompletedTask;
        public void OnDisconnected(SocketClient client, string reason) { }
        public bool HasSignedIn(SocketClient client) => true;
    }

    [Fact]
    public async Task A_server_that_floods_events_is_cut_off_at_the_queue_bound_and_the_client_opens_a_new_session()
    {
        // Twenty times the client's limit of 500 queued events, so the queue must overflow while
        // nothing is dispatched.
        var flooder = new Flooder(10_000);
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        await using var app = builder.Build();
        using var refusals = new RefusalLog(NullLogger.Instance, 0, TimeSpan.FromSeconds(10), TimeProvider.System);
        var engine = new EngineIoEndpoint(flooder, new TransportOptions(25_000, 20_000, 16_384), refusals,
            NullLogger<EngineIoEndpoint>.Instance, app.Lifetime.ApplicationStopping);
        app.UseWebSockets();
        app.Map("/socket.io", (Func<HttpContext, Task>)engine.HandleAsync);
        await app.StartAsync();
        string address = app.Urls.First().Replace("http://", "ws://").TrimEnd('/') + "/socket.io/?EIO=4&transport=websocket";

        using var transport = new SocketIOClientTransport(maxQueuedEvents: 500) { Address = address };
        int res = 0, closes = 0;
        transport.On("res", _ => res++);
        transport.On("close", _ => closes++);
        transport.Connect();
        // The main thread is busy elsewhere: nothing is dispatched while the server floods.
        var until = DateTime.UtcNow.AddSeconds(20);
        while (transport.Overflows == 0 && DateTime.UtcNow < until) await Task.Delay(20);
        // One overflow is expected however many events follow, so the rest of the flood must not
        // be counted as further overflows.
        Assert.Equal(1, transport.Overflows);
        Assert.InRange(transport.QueuedEvents, 1, 500 + 2);

        // Dispatching begins only here, and it delivers the queued events and the close. The
        // deadline is shared with the loop above, so both waits together take at most about 20
        // seconds.
        while ((flooder.Connections < 2 || closes == 0) && DateTime.UtcNow < until)
        {
            transport.DispatchPending();
            await Task.Delay(20);
        }
        Assert.True(flooder.Connections >= 2, "the client did not open a new session");
        // Each session can deliver at most 500 events, so two sessions allow up to 1,000 of the
        // 20,000 offered.
        Assert.InRange(res, 1, 500 * flooder.Connections);
        Assert.True(closes >= 1);
    }
}

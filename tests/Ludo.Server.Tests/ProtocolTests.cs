/*
 * Checks the socket protocol of the server at frame level: the handshake, refused requests,
 * malformed messages, the size limit and the heartbeat. Each ProtocolTests case starts its own
 * TestServer and drives it through TestClient, which can send raw frames as well as sealed
 * requests. Several tests must show that the server stayed silent; they do it by sending a valid
 * request afterwards and checking that its answer is the next to arrive. What the server did with
 * the ignored message is then read from its log.
 */
using System.Net;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using Ludo.Shared;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Tests;

public sealed class ProtocolTests : IAsyncLifetime
{
    private TestServer _server = null!;

    /// <summary>
    /// A small limit keeps the oversized messages cheap to build; the handshake test expects the
    /// same 4096 as maxPayload.
    /// </summary>
    public async Task InitializeAsync() => _server = await TestServer.StartAsync(o => o.MaxMessageBytes = 4096);
    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public async Task Handshake_sends_the_open_packet_then_acknowledges_the_namespace()
    {
        await using var client = await _server.ConnectAsync();
        var open = client.Open;
        // Compares the keys as a sequence, so their order in the open packet counts too.
        Assert.Equal(["sid", "upgrades", "pingInterval", "pingTimeout", "maxPayload"], open.Select(p => p.Key));
        Assert.False(string.IsNullOrEmpty(open["sid"]!.GetValue<string>()));
        Assert.Empty(open["upgrades"]!.AsArray());
        Assert.Equal(25000, open["pingInterval"]!.GetValue<int>());
        Assert.Equal(20000, open["pingTimeout"]!.GetValue<int>());
        Assert.Equal(4096, open["maxPayload"]!.GetValue<int>());
        Assert.False(string.IsNullOrEmpty(client.SocketId));
        // The engine session and the namespace connection each have an id of their own, and the
        // two must not be the same value.
        Assert.NotEqual(open["sid"]!.GetValue<string>(), client.SocketId);
    }

    /// <summary>
    /// Each query breaks one rule of the handshake. The last one is correct, but it arrives as a
    /// plain GET without a WebSocket upgrade, so it gets the general code 3.
    /// </summary>
    [Theory]
    [InlineData("EIO=4&transport=polling", 0, "Transport unknown")]
    [InlineData("EIO=3&transport=websocket", 5, "Unsupported protocol version")]
    [InlineData("transport=websocket", 5, "Unsupported protocol version")]
    [InlineData("EIO=4&transport=websocket&sid=abc", 1, "Session ID unknown")]
    [InlineData("EIO=4&transport=websocket", 3, "Bad request")]
    public async Task Requests_that_are_not_a_revision_4_websocket_get_a_400_naming_the_problem(string query, int code, string message)
    {
        using var http = new HttpClient();
        var response = await http.GetAsync(_server.Http("/socket.io/?" + query));
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        var body = JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
        Assert.Equal(code, body["code"]!.GetValue<int>());
        Assert.Equal(message, body["message"]!.GetValue<string>());
    }

    [Fact]
    public async Task Unknown_namespace_is_refused_and_the_default_one_still_works()
    {
        await using var client = await _server.ConnectAsync();
        // In this frame 4 is an engine message, 0 a connect request and /admin the namespace. The
        // refusal comes back as 44, a connect error for that namespace alone, so signing in on the
        // default one must still work.
        await client.SendFrameAsync("40/admin,");
        Assert.Equal("44/admin,{\"message\":\"Invalid namespace\"}", await client.ReceivePacketAsync(TimeSpan.FromSeconds(5)));
        await client.SignInAsync("dev-namespace");
    }

    /// <summary>
    /// Pairs the name of a case with the action that sends it, run later on the test's own
    /// connection. The cases go layer by layer through the wrapping: envelope text, decryption,
    /// JSON shape, event, engine packet and frame. The cut ciphertext keeps 20 Base64 characters,
    /// which hold 15 bytes, less than one 16-byte AES block. The fragmented case sends pieces of
    /// 1,000 bytes, so only their sum passes the limit of 4096, while the last case passes it in a
    /// single frame.
    /// </summary>
    public static TheoryData<string, Func<TestClient, Task>> BadMessages => new()
    {
        { "not Base64", c => c.SendFrameAsync("42[\"req\",{\"data\":\"***not base64***\"}]") },
        { "wrong key", c => c.SendFrameAsync("42[\"req\",{\"data\":\"" + new EnvelopeCipher(new string('k', 32), new string('v', 16)).Encrypt("{\"en\":\"GSP\",\"data\":{}}") + "\"}]") },
        { "ciphertext cut short", c => c.SendFrameAsync("42[\"req\",{\"data\":\"" + EnvelopeCipher.AESEncrypt("{\"en\":\"GSP\",\"data\":{}}", Encoding.ASCII.GetBytes(EnvelopeCipher.DefaultKey), Encoding.ASCII.GetBytes(EnvelopeCipher.DefaultIV))[..20] + "\"}]") },
        { "plaintext not JSON", c => c.SendSealedAsync("en=GSP") },
        { "no en", c => c.SendSealedAsync("{\"data\":{}}") },
        { "data not an object", c => c.SendSealedAsync("{\"en\":\"GSP\",\"data\":[1]}") },
        { "envelope missing", c => c.SendFrameAsync("42[\"req\"]") },
        { "envelope data not text", c => c.SendFrameAsync("42[\"req\",{\"data\":5}]") },
        { "event payload not JSON", c => c.SendFrameAsync("42[\"req\",") },
        { "unknown engine packet", c => c.SendFrameAsync("9hello") },
        { "binary frame", c => c.SendBytesAsync([1, 2, 3], WebSocketMessageType.Binary) },
        { "over the size limit, in fragments", c => c.SendBytesAsync(Encoding.UTF8.GetBytes("42[\"req\",{\"data\":\"" + new string('A', 10_000) + "\"}]"), WebSocketMessageType.Text, 1000) },
        { "over the size limit, one frame", c => c.SendFrameAsync("42[\"req\",{\"data\":\"" + new string('A', 5000) + "\"}]") },
    };

    [Theory]
    [MemberData(nameof(BadMessages))]
    public async Task A_bad_message_is_logged_once_and_dropped_and_the_connection_lives_on(string what, Func<TestClient, Task> send)
    {
        await using var client = await _server.ConnectAsync();
        // Counted after connecting, so the difference at the end comes from the bad message and
        // the sign-in only.
        int before = _server.Log.Count(LogLevel.Warning, "dropped");
        await send(client);
        // Requests on one connection are handled in order, so the sign-in answer proves the bad one
        // was dealt with (and answered nothing) before it.
        var reply = await client.SignInAsync("dev-bad-" + what.Replace(' ', '-'));
        Assert.Equal("GSP", reply["en"]!.GetValue<string>());
        // Exactly one more warning: none would mean a silent drop, and two would mean one message
        // was reported twice.
        Assert.Equal(before + 1, _server.Log.Count(LogLevel.Warning, "dropped"));
    }

    [Fact]
    public async Task A_message_just_under_the_limit_gets_through_in_fragments()
    {
        await using var client = await _server.ConnectAsync();
        var cipher = new EnvelopeCipher(EnvelopeCipher.DefaultKey, EnvelopeCipher.DefaultIV);
        // Padding in the request pushes the frame close to the limit without changing its meaning.
        string plain = "{\"en\":\"GSP\",\"data\":{\"sno\":\"dev-big\",\"det\":\"android\",\"ver\":\"1.0\",\"ult\":\"guest\",\"country\":\"US\",\"pad\":\"" + new string('p', 2500) + "\"}}";
        byte[] frame = Encoding.UTF8.GetBytes("42[\"req\",{\"data\":\"" + cipher.Encrypt(plain) + "\"}]");
        // Guards the test itself. The padded request is about 2,600 characters, and Base64 adds a
        // third, which gives a frame of roughly 3,500 bytes. Under 3000 it would say little about
        // the limit, and over 4096 it would rightly be dropped.
        Assert.InRange(frame.Length, 3000, 4096);
        // Every piece is far below the limit, so the server has to join them before it can read
        // the request.
        await client.SendBytesAsync(frame, WebSocketMessageType.Text, 700);
        var reply = await client.NextResAsync();
        Assert.Equal("GSP", reply!["en"]!.GetValue<string>());
    }

    [Fact]
    public async Task Requests_not_served_yet_answer_nothing_and_are_logged_at_debug_level()
    {
        await using var client = await _server.ConnectAsync();
        var user = await client.SignInAsync("dev-later");
        string id = user["data"]!["_id"]!.GetValue<string>();
        await client.SendRequestAsync("ZZT", new JsonObject { ["user_id"] = id, ["tblnumber"] = "123456" });
        await client.SendRequestAsync("URC", new JsonObject { ["user_id"] = id, ["rc"] = 0 });
        // URC was sent second but must be the first answer to arrive, which shows that ZZT
        // produced none.
        Assert.Equal("URC", (await client.NextResAsync())!["en"]!.GetValue<string>());
        Assert.Equal(1, _server.Log.Count(LogLevel.Debug, "request ZZT is not served yet"));
    }

    [Fact]
    public async Task Other_event_names_and_events_before_the_namespace_connect_are_not_acted_on()
    {
        // Opens the socket without the namespace connect, so the event arrives before the server
        // has a client to give it to.
        await using var early = await TestClient.ConnectAsync(_server.Handle.SocketAddress, EnvelopeCipher.DefaultKey, EnvelopeCipher.DefaultIV, joinNamespace: false);
        await early.SendRequestAsync("GSP", new JsonObject { ["sno"] = "dev-early" });
        // No later request could be answered on this connection, so silence can only be shown by
        // waiting for a set time.
        Assert.Null(await early.NextResAsync(TimeSpan.FromMilliseconds(500)));

        await using var client = await _server.ConnectAsync();
        // A well-formed event with a name other than "req" must be ignored without harm to the
        // connection.
        await client.SendFrameAsync("42[\"chat\",{\"data\":\"x\"}]");
        await client.SignInAsync("dev-after-chat");
        Assert.Equal(1, _server.Log.Count(LogLevel.Debug, "event chat is not part of the game"));
    }
}

/// <summary>
/// Kept apart from ProtocolTests because it needs a server with much shorter ping times than that
/// class uses.
/// </summary>
public sealed class HeartbeatTests
{
    [Fact]
    public async Task A_client_that_answers_pings_stays_and_one_that_misses_a_pong_is_closed()
    {
        // A timeout long enough that the good client's answer is never late on a busy machine, short enough
        // that the silent one is closed well inside the wait.
        await using var server = await TestServer.StartAsync(o => { o.PingIntervalMs = 150; o.PingTimeoutMs = 1000; });
        await using var good = await server.ConnectAsync();
        await using var silent = await server.ConnectAsync();
        // Stops the pongs while the socket stays open, so only the missing answer can lead the
        // server to close it.
        silent.AnswerPings = false;

        // Both clients read at once: the good one must keep answering while the silent one is timed out.
        async Task PumpGood()
        {
            // Pings are noticed only while the client reads, so this keeps reading until four have
            // been seen. The 200 ms limit on each read lets the loop look at its deadline again
            // when nothing arrives.
            var deadline = DateTime.UtcNow.AddSeconds(8);
            while (good.PingsSeen < 4 && DateTime.UtcNow < deadline) await good.ReceivePacketAsync(TimeSpan.FromMilliseconds(200));
        }
        // Started without awaiting, so that it runs alongside PumpGood. With pings every 150 ms
        // and 1,000 ms to answer, the close is due after little more than a second, well within
        // the 8 allowed.
        var silentClosed = silent.WaitClosedAsync(TimeSpan.FromSeconds(8));
        await Task.WhenAll(silentClosed, PumpGood());

        Assert.True(await silentClosed, "the silent client was not closed");
        Assert.True(silent.PingsSeen >= 1);
        Assert.True(good.PingsSeen >= 4);
        // An open state could be out of date on the client's side, so the sign-in that follows
        // proves the server still serves this connection.
        Assert.Equal(WebSocketState.Open, good.State);
        await good.SignInAsync("dev-heartbeat");
        // One entry for two clients shows that the answering client was never counted as late.
        Assert.Equal(1, server.Log.Count(LogLevel.Information, "missed its pong"));
    }
}

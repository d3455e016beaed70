/*
 * Runs the Socket.IO client against a real server on the loopback interface and checks event
 * order, reconnection and the exact text of a request frame. Each test starts its own server,
 * points a client at its address and registers handlers before connecting. Pump then drives the
 * client from the test thread until a condition holds, because waiting without dispatching would
 * leave the events pending.
 */
using System.Text.Json.Nodes;
using Ludo.Online;

namespace Ludo.Tests.Online;

[Collection(LongLived.Name)]
public sealed class TransportTests
{
    /// <summary>
    /// Dispatches at least once before each check and gives up after the time limit. It returns
    /// false instead of throwing, so callers must assert the result.
    /// </summary>
    private static bool Pump(ISocketIOClient c, Func<bool> until, double seconds = 10)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            c.DispatchPending();
            if (until()) return true;
            Thread.Sleep(5);
        }
        return false;
    }

    [Fact]
    public async Task Events_arrive_in_order_and_the_client_finds_a_server_that_came_back()
    {
        await using var server = await LoopbackGameServer.StartAsync();
        // The client sends a sealed string, yet n is readable here, so the server opens the
        // envelope before it calls the responder.
        server.Responder = req => [new JsonObject { ["en"] = "echo", ["n"] = req["data"]!["n"]!.GetValue<int>() }];
        using var client = new SocketIOClientTransport { Address = server.SocketUrl };
        var seen = new List<string>();
        foreach (var name in new[] { "open", "connect", "disconnect", "error", "close" }) client.On(name, _ => seen.Add(name));
        var echoes = new List<int>();
        // The reply's data arrives as a string, still sealed, so the handler only counts non-empty
        // replies and does not read n.
        client.On("res", arg => echoes.Add(arg!["data"]!.GetValue<string>().Length > 0 ? echoes.Count : -1));
        client.Connect();
        Assert.True(Pump(client, () => seen.Contains("connect")));
        Assert.Equal(["open", "connect"], seen);

        for (int i = 0; i < 20; i++) client.Emit("req", Envelope(i));
        Assert.True(Pump(client, () => server.Requests.Count == 20));
        Assert.Equal(Enumerable.Range(0, 20), server.Requests.Select(r => r["data"]!["n"]!.GetValue<int>()));
        Assert.True(Pump(client, () => echoes.Count == 20));

        server.Stop();
        Assert.True(Pump(client, () => seen.Contains("close")));
        // Stopping the server must produce all three closing events, once each and in this order.
        Assert.Equal(["open", "connect", "disconnect", "error", "close"], seen);
        Assert.False(client.IsConnected);

        server.Start();
        // Connect is not called again: the client has to retry by itself, and the longer limit
        // leaves room for its delay between attempts.
        Assert.True(Pump(client, () => seen.Count(s => s == "connect") == 2, 15));
        Assert.True(client.IsConnected);
    }

    [Fact]
    public async Task A_request_frame_is_42_then_the_event_array_with_the_envelope_text_unescaped()
    {
        await using var server = await LoopbackGameServer.StartAsync();
        using var client = new SocketIOClientTransport { Address = server.SocketUrl };
        bool up = false;
        client.On("connect", _ => up = true);
        client.Connect();
        Assert.True(Pump(client, () => up));

        // A plaintext whose Base64 carries "+" and "/", which a default JSON writer escapes.
        var cipher = new Ludo.Shared.EnvelopeCipher(Ludo.Shared.EnvelopeCipher.DefaultKey, Ludo.Shared.EnvelopeCipher.DefaultIV);
        // Tries up to 500 user ids until the sealed text holds both characters. First throws if
        // none does, so the test cannot pass without covering the escaping case.
        string sealedText = Enumerable.Range(0, 500).Select(i => cipher.Encrypt("{\"en\":\"LFR\",\"data\":{\"user_id\":\"u" + i + "\"}}"))
            .First(t => t.Contains('+') && t.Contains('/'));
        client.Emit("req", new JsonObject { ["data"] = sealedText });
        Assert.True(Pump(client, () => !server.EventFrames.IsEmpty));
        Assert.Equal("42[\"req\",{\"data\":\"" + sealedText + "\"}]", Assert.Single(server.EventFrames));
    }

    /// <summary>
    /// Seals the whole request as text and puts it under a single data key; n lets the test check
    /// the order of arrival.
    /// </summary>
    private static JsonObject Envelope(int n) => new()
    {
        ["data"] = new Ludo.Shared.EnvelopeCipher(Ludo.Shared.EnvelopeCipher.DefaultKey, Ludo.Shared.EnvelopeCipher.DefaultIV)
            .Encrypt(new JsonObject { ["en"] = "X", ["data"] = new JsonObject { ["n"] = n } }.ToJsonString()),
    };
}

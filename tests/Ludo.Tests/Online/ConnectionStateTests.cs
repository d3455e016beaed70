/*
 * Exercises the socket handler's connection life: first connect, reconnect after an error or a
 * close, the rejoin and sign-in messages, the outage notice and the sealed envelope. All but one
 * test use a fake socket, on which they raise events by name and count connect calls, and a
 * simulated host whose clock they advance with Step and RunFor. An event is raised first and the
 * host stepped afterwards, before its effect on the state is read. One test swaps the fake for a
 * real socket against a loopback server and so has to poll in real time.
 */
using System.Text.Json.Nodes;
using Ludo.Frontend;
using Ludo.Online;
using Ludo.Platform;
using Ludo.Shared;

namespace Ludo.Tests.Online;

/// <summary>
/// xUnit does not run classes of one collection in parallel. That matters here because the envelope
/// keys and the message subscribers are static on SocketHandler and shared by whatever runs in the
/// process.
/// </summary>
[Collection(LongLived.Name)]
public sealed class ConnectionStateTests : IDisposable
{
    private readonly OnlineFixture _f = new();

    public ConnectionStateTests()
    {
        // The keys are static, so they are set again for each test instead of relying on what an
        // earlier one left.
        SocketHandler.SetEnvelope(EnvelopeCipher.DefaultKey, EnvelopeCipher.DefaultIV);
        _f.User.gameMode = Game_Mode.Online;
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Read it only once a socket has been created; while the device is offline there is none yet.
    /// </summary>
    private FakeSocket Socket => _f.Socket!;

    [Theory]
    [InlineData(SocketState.Open)]
    [InlineData(SocketState.Running)]
    [InlineData(SocketState.SignUp)]
    public void Connect_while_connected_does_nothing(SocketState state)
    {
        var h = _f.Connect();
        // Counted after the first connect, so the comparison isolates what the second call adds.
        int before = Socket.ConnectCalls;
        h.socketState = state;
        // A second witness: the mode must still be Offline afterwards, so the ignored call may not
        // touch the user record either.
        _f.User.gameMode = Game_Mode.Offline;
        h.Connect();
        Assert.Equal(before, Socket.ConnectCalls);
        Assert.Equal(Game_Mode.Offline, _f.User.gameMode);
    }

    [Fact]
    public void Without_reachability_creation_waits_a_second_at_a_time()
    {
        _f.Host.Device.ForcedOffline = true;
        var h = _f.Connect();
        Assert.Null(h.socket);
        _f.Host.RunFor(2.5);
        Assert.Null(h.socket);
        _f.Host.Device.ForcedOffline = false;
        // The waits are one second long, so 1.05 seconds holds the end of one wait wherever the
        // change of reachability falls: here the waits end at 1, 2 and 3 seconds and the run
        // reaches 3.55.
        _f.Host.RunFor(1.05);
        Assert.NotNull(h.socket);
        // The first connect leaves the state at None, unlike a reconnect attempt, which sets
        // Connecting.
        Assert.Equal(SocketState.None, h.socketState);
        Assert.Equal(1, Socket.ConnectCalls);
    }

    [Fact]
    public void Events_move_the_state_and_a_close_brings_one_attempt_half_a_second_after_the_check()
    {
        var h = _f.Connect();
        Socket.Raise("open");
        Socket.Raise("connect");
        _f.Host.Step();
        Assert.Equal(SocketState.Open, h.socketState);

        // An error connects at once; the close that follows starts a routine at the next 2-second check.
        Socket.Raise("error");
        _f.Host.Step();
        Assert.Equal(SocketState.Error, h.socketState);
        Assert.Equal(2, Socket.ConnectCalls);
        Socket.Raise("close");
        _f.Host.Step();
        Assert.True(h.isSocketClosed);
        Assert.Equal(SocketState.Close, h.socketState);
        _f.Host.RunFor(2.0);
        Assert.False(h.isSocketClosed);
        // Three calls in total: the first connect, the one made on the error and the routine's
        // attempt.
        Assert.Equal(3, Socket.ConnectCalls);
        Assert.Equal(SocketState.Connecting, h.socketState);

        // The routine waits 2 seconds after its attempt and ends: no further attempt while still down.
        h.socketState = SocketState.Close;
        _f.Host.RunFor(4.0);
        Assert.Equal(3, Socket.ConnectCalls);
    }

    [Fact]
    public void A_routine_whose_connection_came_back_keeps_waiting_and_attempts_nothing()
    {
        var h = _f.Connect();
        Socket.Raise("close");
        _f.Host.Step();
        // The connection returns before the routine has made its attempt, so the routine finds an
        // open state and holds back.
        Socket.Raise("connect");
        _f.Host.RunFor(10);
        Assert.Equal(1, Socket.ConnectCalls);
        Assert.Equal(SocketState.Open, h.socketState);

        // Still alive: it attempts once the state is closed again.
        h.socketState = SocketState.Close;
        // No new close event is raised here, so the second connect call can only come from the
        // routine that is still waiting.
        _f.Host.RunFor(1.6);
        Assert.Equal(2, Socket.ConnectCalls);
    }

    [Fact]
    public void The_first_online_match_sends_one_rejoin_and_an_error_allows_one_more()
    {
        var h = _f.Connect();
        _f.User._id = "me";
        _f.User.RoomID = "room1";
        // The user id, the room and this flag are set before the match scene loads, since the
        // rejoin message is made from the first two.
        _f.Flags.isOnlineMultiplayer = true;
        Socket.Raise("connect");
        _f.Load(SceneNames.GameSceneOnline);
        _f.Host.Step(30);
        Assert.Equal(["RJ"], Socket.SentCodes);
        Assert.Equal("""{"en":"RJ","data":{"user_id":"me","roomId":"room1"}}""", Json.Print(Socket.Sent[0]));

        // A later match of the same run sends none at its start.
        _f.Load(SceneNames.MenuScene);
        _f.Load(SceneNames.GameSceneOnline);
        _f.Host.Step(30);
        // Still the one message from the first match; loading the scene again added none.
        Assert.Single(Socket.Sent);

        // An error, then the connection back: one more.
        Socket.Raise("error");
        Socket.Raise("close");
        _f.Host.Step(5);
        Assert.True(h.NoInteretPopup!.ActiveSelf);
        Socket.Raise("connect");
        _f.Host.Step(5);
        Assert.Equal(["RJ", "RJ"], Socket.SentCodes);
        Assert.False(h.NoInteretPopup.ActiveSelf);
    }

    [Fact]
    public void A_session_back_after_a_close_alone_signs_in_again_and_rejoins_its_table()
    {
        _f.Connect();
        _f.User._id = "me";
        _f.User.RoomID = "room1";
        // Holds the code of the sign-in to repeat. It comes back below as the GSP message.
        _f.Host.Prefs.SetString("isLoginWithSaved", "GSP");
        _f.Flags.isOnlineMultiplayer = true;
        Socket.Raise("connect");
        _f.Load(SceneNames.GameSceneOnline);
        _f.Host.Step(30);
        Assert.Equal(["RJ"], Socket.SentCodes);

        // The server went away and came back: no error was reported, only the close.
        Socket.Raise("close");
        _f.Host.Step(5);
        Socket.Raise("connect");
        _f.Host.Step(5);
        // The order matters: the sign-in goes out ahead of the rejoin on the restored session.
        Assert.Equal(["RJ", "GSP", "RJ"], Socket.SentCodes);
    }

    [Fact]
    public void The_notice_shows_once_per_outage_and_never_in_the_offline_match()
    {
        var h = _f.Connect();
        _f.Flags.isOnlineMultiplayer = true;
        // GameScene is the offline match, so the notice stays hidden here although the multiplayer
        // flag is set.
        _f.Load(SceneNames.GameScene);
        Socket.Raise("close");
        _f.Host.Step(3);
        Assert.False(h.NoInteretPopup!.ActiveSelf);

        // The outage is still going on, so leaving the match brings up the notice that was held
        // back.
        _f.Load(SceneNames.MenuScene);
        _f.Host.Step();
        Assert.True(h.NoInteretPopup.ActiveSelf);
        h.HideNotice();
        // The connection is still down during these steps; a notice that was dismissed does not
        // return for the same outage.
        _f.Host.Step(10);
        Assert.False(h.NoInteretPopup.ActiveSelf);
    }

    [Fact]
    public void Regaining_focus_sends_a_rejoin_only_on_android()
    {
        _f.Connect();
        Socket.Raise("connect");
        _f.Load(SceneNames.GameSceneOnline);
        _f.Game.SetFocus(false);
        _f.Game.SetFocus(true);
        _f.Host.Step();
        // Covers the side where nothing may go out: neither the connect, the scene load nor the
        // regained focus sends a message.
        Assert.Empty(Socket.Sent);
    }

    [Fact]
    public async Task Over_a_real_socket_the_connection_opens_and_a_pong_event_marks_it_running()
    {
        await using var server = await LoopbackGameServer.StartAsync();
        // Config carries the loopback server's address and is in place before Create opens the
        // connection.
        _f.Game.PersistentRoot.Add("Config").AddComponent<Config>(c => c.ServerURL = server.SocketUrl);
        var node = SocketTemplate.Build(() => new SocketIOClientTransport());
        _f.Game.PersistentRoot.AddChild(node);
        var h = node.GetComponent<SocketHandler>()!;
        h.Create();
        // Steps the host until the condition holds or ten real seconds pass. The short sleep
        // leaves the network threads time to deliver, as simulated time alone would not move a
        // real socket.
        bool Run(Func<bool> until)
        {
            var end = DateTime.UtcNow.AddSeconds(10);
            while (DateTime.UtcNow < end) { _f.Host.Step(); if (until()) return true; Thread.Sleep(2); }
            return false;
        }
        Assert.True(Run(() => h.socketState == SocketState.Open));
        server.PushEvent("pong");
        Assert.True(Run(() => h.socketState == SocketState.Running));

        h.SendData(SocketEventManager.Inst.ListFriendRequest());
        Assert.True(Run(() => !server.Requests.IsEmpty));
        Assert.Equal("LFR", Json.Text(Assert.Single(server.Requests), "en"));
    }

    [Fact]
    public void Server_messages_are_decoded_in_order_and_bad_envelopes_are_dropped()
    {
        var h = _f.Connect();
        var seen = new List<string>();
        void Spy(JsonObject m) => seen.Add(Json.Text(m, "en")!);
        void Throws(JsonObject m) => throw new InvalidOperationException("a broken screen");
        // The throwing handler is subscribed first, so the spy receives messages only if one
        // subscriber's exception does not stop the next.
        SocketHandler.Subscribe(Throws);
        SocketHandler.Subscribe(Spy);
        try
        {
            string Seal(string plain) => SocketHandler.AESEncrypt(plain, SocketHandler.ENCKEY, SocketHandler.ENCIV);
            Socket.Raise("res", new JsonObject { ["data"] = Seal("""{"en":"A"}""") });
            Socket.Raise("res", new JsonObject { ["data"] = "not base64 ***" });
            // Valid base64 and two whole cipher blocks long, so it gets further than the line
            // above, yet it does not decrypt to a message.
            Socket.Raise("res", new JsonObject { ["data"] = Convert.ToBase64String(new byte[32]) });
            // Properly sealed and valid JSON, but an array where a message has to be an object.
            Socket.Raise("res", new JsonObject { ["data"] = Seal("[1,2]") });
            // Longer than the permitted envelope by four characters.
            Socket.Raise("res", new JsonObject { ["data"] = new string('A', SocketHandler.MaxEnvelopeChars + 4) });
            Socket.Raise("res", new JsonObject { ["data"] = Seal("""{"en":"B"}""") });
            _f.Host.Step();
            // B arrives after four bad envelopes and a throwing subscriber, so neither ends the
            // processing of later messages.
            Assert.Equal(["A", "B"], seen);
            Assert.Equal(SocketState.Running, h.socketState);
        }
        finally
        {
            // The subscriber list is static and outlives the fixture. Without this, also on a
            // failed assertion, both handlers would receive the messages of later tests.
            SocketHandler.Unsubscribe(Throws);
            SocketHandler.Unsubscribe(Spy);
        }
    }

    [Fact]
    public void Requests_travel_sealed_and_a_plaintext_yields_whole_blocks()
    {
        var h = _f.Connect();
        h.SendData(new JsonObject { ["en"] = "LFR", ["data"] = new JsonObject { ["user_id"] = "é" } });
        Assert.Equal("""{"en":"LFR","data":{"user_id":"é"}}""", Json.Print(Socket.Sent[0]));
        foreach (int n in new[] { 1, 15, 16, 17, 32 })
        {
            var sealedText = SocketHandler.AESEncrypt(new string('x', n), SocketHandler.ENCKEY, SocketHandler.ENCIV);
            // Padding always adds between 1 and 16 bytes, so a full block grows by another: 15
            // characters give 16 bytes, 16 and 17 give 32, and 32 give 48.
            Assert.Equal(16 * (n / 16 + 1), Convert.FromBase64String(sealedText).Length);
        }
        // Empty arguments are treated like null ones, and the exception names the parameter at
        // fault.
        Assert.Equal("plainText", Assert.Throws<ArgumentNullException>(() => SocketHandler.AESEncrypt("", SocketHandler.ENCKEY, SocketHandler.ENCIV)).ParamName);
        Assert.Equal("cipherText", Assert.Throws<ArgumentNullException>(() => SocketHandler.AESDecrypt("", SocketHandler.ENCKEY, SocketHandler.ENCIV)).ParamName);
        Assert.Equal("Key", Assert.Throws<ArgumentNullException>(() => SocketHandler.AESEncrypt("x", [], SocketHandler.ENCIV)).ParamName);
        // The text decodes to a single byte, which is no whole block; the error still names the
        // IV, so the arguments are checked before anything is decrypted.
        Assert.Equal("IV", Assert.Throws<ArgumentNullException>(() => SocketHandler.AESDecrypt("eA==", SocketHandler.ENCKEY, [])).ParamName);
    }
}

using System.Text;
using System.Text.Json.Nodes;
using Ludo.Core;
using Ludo.Frontend;
using Ludo.Platform;
using Ludo.Shared;
using Microsoft.Extensions.Logging;

namespace Ludo.Online;

/// <summary>
/// The one connection to the game server for the whole run: the envelope both ways, the connection
/// state, reconnection after a loss, the rejoin request when a match comes back, and the no-internet
/// notice. Server messages are decoded on the main thread, once per frame, in arrival order.
/// </summary>
public sealed class SocketHandler : Component
{
    public static SocketHandler? Instance;

    /// <summary>Largest envelope text we decode; anything bigger is not a message of ours.</summary>
    public const int MaxEnvelopeChars = 1 << 20;

    public SocketState socketState;
    public ISocketIOClient? socket;
    public static byte[] ENCKEY = Encoding.ASCII.GetBytes(EnvelopeCipher.DefaultKey);
    public static byte[] ENCIV = Encoding.ASCII.GetBytes(EnvelopeCipher.DefaultIV);
    public bool isSocketClosed;
    /// <summary>Receivers of decoded server messages; the event dispatcher subscribes when it is created.</summary>
    public static event Action<JsonObject>? OnSocketResponse;
    public Node? NoInteretPopup;
    public bool isOnce_for_LoginSplash_Screen;
    public bool isOnce1_for_GameSceneOnline_Screen;

    /// <summary>Makes the Socket.IO client; set by the connection template.</summary>
    public Func<ISocketIOClient>? ClientFactory;

    public static SocketHandler? In(Game? game) => SingleInstance.In(Instance, game);

    public static bool IsConnectedState(SocketState s) => s is SocketState.Open or SocketState.Running or SocketState.SignUp;

    /// <summary>Key and IV as settings give them: ASCII text used as raw bytes.</summary>
    public static void SetEnvelope(string key, string iv)
    {
        ENCKEY = EnvelopeCipher.KeyBytes(key, 32, "Key");
        ENCIV = EnvelopeCipher.KeyBytes(iv, 16, "IV");
    }

    protected override void Awake()
    {
        if (!SingleInstance.Claim(ref Instance, this, persist: false)) return;
    }

    protected override void OnDestroy()
    {
        socket?.Dispose();
        SingleInstance.Release(ref Instance, this);
    }

    private Game_Config? User => Game_Config.In(Game);
    private GameWithComputer? Flags => GameWithComputer.Inst is { } g && g.IsLiveIn(Game) ? g : null;
    private string ActiveScene => Game.Screens.ActiveScreenName;

    public static string AESEncrypt(string plainText, byte[] Key, byte[] IV) => EnvelopeCipher.AESEncrypt(plainText, Key, IV);
    public static string AESDecrypt(string cipherText, byte[] Key, byte[] IV) => EnvelopeCipher.AESDecrypt(cipherText, Key, IV);

    public static void Subscribe(Action<JsonObject> receiver) => OnSocketResponse += receiver;
    public static void Unsubscribe(Action<JsonObject> receiver) => OnSocketResponse -= receiver;

    // ---------------------------------------------------------------- creation

    /// <summary>Prepares the connection once a server address is known, and starts the login check.</summary>
    public void Create()
    {
        if (Game.Device.Reachability == NetworkReachability.NotReachable)
        {
            Invoke(Create, 1f);
            return;
        }
        socketState = SocketState.None;
        var config = Config.In(Game);
        socket = (ClientFactory ?? (() => new SocketIOClientTransport(Log)))();
        try { socket.Address = config?.ServerURL ?? ""; }
        catch (ArgumentException e)
        {
            Log.LogError("the game server address cannot be used: {Message}", e.Message);
            socket.Dispose();
            socket = null;
            return;
        }
        socket.On("open", _ => socketState = SocketState.Open);
        socket.On("connect", _ =>
        {
            socketState = SocketState.Open;
            HideNotice();
            isOnce_for_LoginSplash_Screen = false;
            if (_connectedBefore)
            {
                SignInAgain();
                // A session that came back during a match must rejoin its table, whether the loss was
                // reported as an error or only as a close.
                isOnce1_for_GameSceneOnline_Screen = false;
            }
            _connectedBefore = true;
        });
        socket.On("res", OnRes);
        socket.On("pong", _ => socketState = SocketState.Running);
        socket.On("error", _ =>
        {
            isOnce1_for_GameSceneOnline_Screen = false;
            socketState = SocketState.Error;
            reJoinAfterInternetLost();
        });
        socket.On("close", _ =>
        {
            socketState = SocketState.Close;
            isSocketClosed = true;
        });
        socket.On("disconnect", _ => Log.LogInformation("socket: disconnected"));
        InvokeRepeating(CloseAndReConnectCheck, 1f, 2f);
        Game.Root.GetComponentInChildren<ILoginCheck>()?.StartCheckLogin();
        // The client connects by itself once it has its address, as the game expects of it.
        socket.Connect();
    }

    private bool _connectedBefore;

    /// <summary>
    /// A new session after a loss is a stranger to the server until it signs in, so requests from the menu
    /// would be refused. The remembered sign-in goes out again at once, quietly: its reply refreshes the user
    /// record and the coins but loads no screen, and a rejoin request can follow it.
    /// </summary>
    private void SignInAgain()
    {
        var user = Game_Config.In(Game);
        string saved = Game.Prefs.GetString(PrefKeys.isLoginWithSaved);
        if (user == null || string.IsNullOrEmpty(user._id) || SocketEventManager.Inst == null) return;
        var request = saved switch
        {
            "GSP" => SocketEventManager.Inst.GuestSignUp(),
            "FB" => SocketEventManager.Inst.ThirdPartSignUp(),
            _ => null,
        };
        if (request == null) return;
        var receiver = SocketEventReceiver.In(Game);
        if (receiver != null) receiver.isQuietSignIn = true;
        Log.LogInformation("socket: new session, signing in again");
        SendData(request);
    }

    // ---------------------------------------------------------------- sending and receiving

    /// <summary>Seals the request and emits it at once; nothing is queued or retried.</summary>
    public void SendData(JsonObject request)
    {
        if (socket == null)
        {
            Log.LogDebug("socket: {Code} not sent, no connection yet", Json.Text(request, "en"));
            return;
        }
        string plain = Json.Print(request);
        var envelope = new JsonObject { ["data"] = AESEncrypt(plain, ENCKEY, ENCIV) };
        Log.LogDebug("socket: sending {Code}", Json.Text(request, "en"));
        socket.Emit("req", envelope);
    }

    private void OnRes(JsonObject? arg)
    {
        socketState = SocketState.Running;
        string? sealedText = Json.Text(arg, "data")?.Trim(BasicStuff.trim_char_arry);
        if (string.IsNullOrEmpty(sealedText) || sealedText.Length > MaxEnvelopeChars)
        {
            Log.LogWarning("socket: a server message without a usable envelope was dropped");
            return;
        }
        string plain;
        try { plain = AESDecrypt(sealedText, ENCKEY, ENCIV); }
        catch (Exception e) when (e is FormatException or System.Security.Cryptography.CryptographicException or ArgumentException)
        {
            Log.LogWarning("socket: a server message that does not decrypt was dropped ({Error})", e.GetType().Name);
            return;
        }
        if (Json.ParseObject(plain) is not { } message)
        {
            Log.LogWarning("socket: a server message that is not a JSON object was dropped");
            return;
        }
        var receivers = OnSocketResponse;
        if (receivers == null) return;
        foreach (Action<JsonObject> r in receivers.GetInvocationList())
        {
            try { r(message); }
            catch (Exception e) { Log.LogError(e, "socket: handling {Code} failed: {Message}", Json.Text(message, "en"), e.Message); }
        }
    }

    /// <summary>Opens the transport unless the state already counts as connected.</summary>
    public void Connect()
    {
        if (IsConnectedState(socketState))
        {
            Log.LogDebug("Socket Already connected ...");
            return;
        }
        socket?.Connect();
        if (User is { } user) user.gameMode = Game_Mode.Online;
    }

    // ---------------------------------------------------------------- reconnection

    /// <summary>Every 2 seconds: a "close" since the last check starts one reconnection routine.</summary>
    public void CloseAndReConnectCheck()
    {
        if (!isSocketClosed) return;
        isSocketClosed = false;
        StartRoutine(CheckAndReConnectSocket());
    }

    /// <summary>Waits for a closed or failed connection while online, then makes one attempt and ends.</summary>
    public System.Collections.IEnumerator CheckAndReConnectSocket()
    {
        while (true)
        {
            if (socketState is SocketState.Close or SocketState.Error && User?.gameMode == Game_Mode.Online)
            {
                yield return new WaitForSecondsRealtime(0.5f);
                if (Game.Device.Reachability == NetworkReachability.NotReachable) continue;
                if (IsConnectedState(socketState)) continue;
                socketState = SocketState.Connecting;
                Connect();
                yield return new WaitForSecondsRealtime(2f);
                yield break;
            }
            yield return new WaitForSecondsRealtime(1f);
        }
    }

    // ---------------------------------------------------------------- supervision

    protected internal override void Update()
    {
        if (Instance != this) return;
        socket?.DispatchPending();
        if (Flags is not { isOnlineMultiplayer: true }) return;
        if (socketState is SocketState.Open or SocketState.Running)
        {
            HideNotice();
            reJoinAfterInternetLost();
        }
        else if (socketState is SocketState.Close or SocketState.Error && !isOnce_for_LoginSplash_Screen)
        {
            if (ActiveScene != SceneNames.GameScene)
            {
                ShowNotice();
                isOnce_for_LoginSplash_Screen = true;
            }
        }
    }

    /// <summary>After a loss, or at the first frame of an online match, tells the server we are back at the table.</summary>
    public void reJoinAfterInternetLost()
    {
        if (socketState == SocketState.Error)
        {
            Connect();
            return;
        }
        if (ActiveScene == SceneNames.GameSceneOnline && !isOnce1_for_GameSceneOnline_Screen) AnnounceBackAtTable();
        else if (socketState == SocketState.Open && ActiveScene != SceneNames.GameSceneOnline)
        {
            HideNotice();
            isOnce_for_LoginSplash_Screen = false;
        }
    }

    /// <summary>Back in the foreground on Android during an online match: re-announce the user.</summary>
    protected internal override void OnApplicationFocus(bool focused)
    {
        if (!focused || !Game.Device.IsAndroid) return;
        if (socketState is not (SocketState.Open or SocketState.Running) || ActiveScene != SceneNames.GameSceneOnline) return;
        AnnounceBackAtTable();
    }

    private void AnnounceBackAtTable()
    {
        isOnce1_for_GameSceneOnline_Screen = true;
        SendData(SocketEventManager.Inst.RE_JoinTable____After_internetLost());
        HideNotice();
        isOnce_for_LoginSplash_Screen = false;
    }

    public void ShowNotice() => NoInteretPopup?.SetActive(true);
    public void HideNotice() => NoInteretPopup?.SetActive(false);
}

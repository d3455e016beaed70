using System.Collections;
using Ludo.Online;
using Ludo.Platform;
using Microsoft.Extensions.Logging;

namespace Ludo.Frontend;

/// <summary>
/// Server addresses. Asks the configuration service which game server to use, builds the socket
/// address and creates the connection. One instance for the whole run.
/// </summary>
public sealed class Config : Component
{
    public static Config? Inst;

    /// <summary>Base address of the configuration service, ending in "/".</summary>
    public string BaseURL = ServiceAddresses.DefaultBaseURL;
    /// <summary>Base that relative avatar paths are appended to.</summary>
    public string Img_URL = ServiceAddresses.DefaultBaseURL;
    public string GeoURL = ServiceAddresses.DefaultBaseURL + "geolocation";
    public string FlagURL = ServiceAddresses.DefaultBaseURL;
    public ServerConfig? _serverConfig;
    /// <summary>Socket address of the game server; empty until the configuration call succeeds.</summary>
    public string ServerURL = "";
    /// <summary>Builds the connection object (the handler, its client and the no-internet notice).</summary>
    public Func<Node>? socketObj;

    /// <summary>The pause after a failed configuration call starts here and doubles up to <see cref="RetryPauseMax"/>.</summary>
    public float RetryPauseMin = 0.5f;
    public float RetryPauseMax = 30f;

    public const string SocketPath = "/socket.io/?EIO=4&transport=websocket";

    private bool _connectionCreated;

    /// <summary>The configuration service has answered at least once: the operator's host is up.</summary>
    public bool ServiceAnswered { get; private set; }

    public static Config? In(Game? game) => SingleInstance.In(Inst, game);

    protected override void Awake()
    {
        if (!SingleInstance.Claim(ref Inst, this)) return;
    }

    protected override void OnDestroy()
    {
        SingleInstance.Release(ref Inst, this);
    }

    protected override void Start()
    {
        if (Inst != this) return;
        var sdk = FacebookManager.In(Game)?.Sdk;
        if (sdk != null)
        {
            if (sdk.IsInitialized) sdk.ActivateApp();
            else sdk.Init(null);
        }
        _serverConfig = new ServerConfig();
        StartRoutine(CheckHTTPCall());
        Game.Device.KeepScreenOn = true;
    }

    /// <summary>The configuration routine: runs until one usable answer has created the connection.</summary>
    public IEnumerator CheckHTTPCall()
    {
        float pause = RetryPauseMin;
        while (true)
        {
            while (!NetworkCheck.IsInternetConnection()) yield return new WaitForSecondsRealtime(0.1f);

            string platform = Game.Device.IsIOS ? "ios" : "android";
            var request = Game.Web.GetText(BaseURL + "chooseServer/" + platform + "/" + Uri.EscapeDataString(Game.Device.AppVersion));
            yield return request;
            if (request.Error == null) ServiceAnswered = true;
            if (request.Error != null)
            {
                Log.LogWarning("server configuration call failed: {Error}; next try in {Pause} s", request.Error, pause);
                // A refused or failing service is asked again after a growing pause, never in a tight loop.
                yield return new WaitForSecondsRealtime(pause);
                pause = Math.Min(pause * 2, RetryPauseMax);
                continue;
            }

            var info = Json.ParseObject(request.Text)?["info"];
            string? proto = Json.Text(info, "proto")?.Trim(BasicStuff.trim_char_arry);
            string? host = Json.Text(info, "host")?.Trim(BasicStuff.trim_char_arry);
            string? port = Json.Text(info, "port")?.Trim(BasicStuff.trim_char_arry);
            if (proto == null || host == null || port == null)
            {
                Log.LogError("the server configuration answer has no usable \"info\" with proto, host and port; staying without a game server");
                yield break;
            }
            if (BuildServerURL(proto, host, port) is not { } url)
            {
                Log.LogError("the server configuration answer names an unusable game server ({Proto}, {Host}, {Port}); staying without a game server", proto, host, port);
                yield break;
            }
            ServerURL = url;
            Log.LogInformation("game server: {Url}", ServerURL);
            CreateConnection();
            yield break;
        }
    }

    /// <summary>
    /// proto "://" host ":" port and the fixed socket path, once the three values are known to be an
    /// address: the answer comes from outside, and a host with a path or a port out of range would not be one.
    /// </summary>
    public static string? BuildServerURL(string proto, string host, string port)
    {
        if (proto is not ("ws" or "wss")) return null;
        if (Uri.CheckHostName(host) == UriHostNameType.Unknown) return null;
        if (!int.TryParse(port, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int p) || p is < 1 or > 65535) return null;
        return proto + "://" + host + ":" + port + SocketPath;
    }

    private void CreateConnection()
    {
        if (_connectionCreated) return;
        _connectionCreated = true;
        var node = socketObj?.Invoke() ?? SocketTemplate.Build();
        Node.AddChild(node);
        node.GetComponent<SocketHandler>()?.Create();
    }
}

using System.Globalization;
using System.Net;
using Ludo.Server.Web;
using Ludo.Shared;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Hosting;

/// <summary>A setting that cannot be used; the message names it so an operator can fix it.</summary>
public sealed class InvalidSettingException(string setting, string problem)
    : Exception($"invalid setting {setting}: {problem}")
{
    public string Setting { get; } = setting;
}

/// <summary>
/// Reads <see cref="LudoServerOptions"/> from configuration and checks every value up front,
/// so that a bad value stops start-up instead of surfacing on the first request.
/// </summary>
public static class ServerSettings
{
    public const string EnvironmentPrefix = "LUDO_";

    /// <summary>appsettings.json beside the program, then LUDO_ variables, then the command line.</summary>
    public static IConfiguration Build(string[] args, string? baseDirectory = null)
    {
        var switches = new Dictionary<string, string>
        {
            ["--data-dir"] = "DataDir",
            ["--urls"] = "urls",
        };
        return new ConfigurationBuilder()
            .SetBasePath(baseDirectory ?? AppContext.BaseDirectory)
            .AddJsonFile("appsettings.json", optional: true, reloadOnChange: false)
            .AddEnvironmentVariables(EnvironmentPrefix)
            .AddCommandLine(args, switches)
            .Build();
    }

    public static LudoServerOptions Read(IConfiguration c)
    {
        var o = new LudoServerOptions();
        o.Url = ReadUrl(c, "urls", o.Url);
        o.DataDirectory = Text(c, "DataDir") is { Length: > 0 } dir ? dir : null;

        o.PublicProto = Text(c, "Public:Proto") ?? o.PublicProto;
        if (o.PublicProto is not ("ws" or "wss"))
            throw new InvalidSettingException("Public:Proto", $"'{o.PublicProto}' must be ws or wss");
        o.PublicHost = Text(c, "Public:Host") is { Length: > 0 } host ? host : null;
        if (o.PublicHost is not null && Uri.CheckHostName(o.PublicHost) == UriHostNameType.Unknown)
            throw new InvalidSettingException("Public:Host", $"'{o.PublicHost}' is not a host name or address");
        o.PublicPort = Text(c, "Public:Port") is { Length: > 0 } ? Int(c, "Public:Port", 0, 1, 65535) : null;

        o.EnvelopeKey = Text(c, "Envelope:Key") ?? o.EnvelopeKey;
        o.EnvelopeIV = Text(c, "Envelope:IV") ?? o.EnvelopeIV;
        CheckCipherText("Envelope:Key", o.EnvelopeKey, 32);
        CheckCipherText("Envelope:IV", o.EnvelopeIV, 16);

        o.MaxCreditPerRequest = Int(c, "Economy:MaxCreditPerRequest", o.MaxCreditPerRequest, 1, int.MaxValue);
        o.StartingChips = Int(c, "Economy:StartingChips", o.StartingChips, 0, int.MaxValue);
        o.WheelMaxPrize = Int(c, "Economy:WheelMaxPrize", o.WheelMaxPrize, 0, int.MaxValue);
        o.WheelPeriodMinutes = Int(c, "Economy:WheelPeriodMinutes", o.WheelPeriodMinutes, 1, 366 * 24 * 60);
        o.DailyMaxReward = Int(c, "Economy:DailyMaxReward", o.DailyMaxReward, 0, int.MaxValue);
        o.DailyPeriodMinutes = Int(c, "Economy:DailyPeriodMinutes", o.DailyPeriodMinutes, 1, 366 * 24 * 60);
        o.OfflineWinReward = Int(c, "Economy:OfflineWinReward", o.OfflineWinReward, 0, int.MaxValue);
        o.OfflineWinsPerHour = Int(c, "Economy:OfflineWinsPerHour", o.OfflineWinsPerHour, 0, 3600);
        o.VideoReward = Int(c, "Economy:VideoReward", o.VideoReward, 0, int.MaxValue);
        o.VideosPerDay = Int(c, "Economy:VideosPerDay", o.VideosPerDay, 0, 1000);
        o.StoreReceiptKey = Text(c, "Store:ReceiptKey") is { Length: > 0 } receiptKey ? receiptKey : null;
        if (o.StoreReceiptKey is { Length: < 32 })
            throw new InvalidSettingException("Store:ReceiptKey", "must be at least 32 characters");

        o.MaxMessageBytes = Int(c, "Socket:MaxMessageBytes", o.MaxMessageBytes, 256, 16 * 1024 * 1024);
        o.PingIntervalMs = Int(c, "Socket:PingIntervalMs", o.PingIntervalMs, 100, 600_000);
        o.PingTimeoutMs = Int(c, "Socket:PingTimeoutMs", o.PingTimeoutMs, 100, 600_000);

        o.DefaultCountry = (Text(c, "Geo:DefaultCountry") ?? o.DefaultCountry).ToUpperInvariant();
        if (!CountryCodes.IsValid(o.DefaultCountry))
            throw new InvalidSettingException("Geo:DefaultCountry", $"'{o.DefaultCountry}' is not a two-letter country code");
        var ranges = c.GetSection("Geo:Ranges").GetChildren().Select(s => s.Value ?? "").ToList();
        for (int i = 0; i < ranges.Count; i++)
            if (!CountryRanges.TryParseEntry(ranges[i], out _, out _))
                throw new InvalidSettingException($"Geo:Ranges:{i}", $"'{ranges[i]}' is not of the form CIDR=CC");
        o.CountryRanges = ranges;

        o.ReviewClientId = Text(c, "Review:ClientId") ?? o.ReviewClientId;
        if (o.ReviewClientId.Length == 0) throw new InvalidSettingException("Review:ClientId", "must not be empty");

        o.RobotWaitSeconds = Int(c, "Game:RobotWaitSeconds", o.RobotWaitSeconds, 0, 3600);
        o.StartCountdownMs = Int(c, "Game:StartCountdownMs", o.StartCountdownMs, 0, 60_000);
        o.TurnSeconds = Int(c, "Game:TurnSeconds", o.TurnSeconds, 1, 600);
        o.TimeoutsBeforeRemoval = Int(c, "Game:TimeoutsBeforeRemoval", o.TimeoutsBeforeRemoval, 1, 100);
        o.RobotThinkMs = Int(c, "Game:RobotThinkMs", o.RobotThinkMs, 0, 60_000);
        o.SiloPort = Int(c, "Cluster:SiloPort", o.SiloPort, 0, 65535);
        o.GatewayPort = Int(c, "Cluster:GatewayPort", o.GatewayPort, 0, 65535);
        o.ClusterPrimary = Text(c, "Cluster:Primary") ?? "";
        if (o.ClusterPrimary.Length > 0 && !TryParseEndpoint(o.ClusterPrimary, out _))
            throw new InvalidSettingException("Cluster:Primary", $"'{o.ClusterPrimary}' is not an address like 127.0.0.1:11111");

        string? level = Text(c, "Logging:LogLevel:Default");
        if (level is not null)
        {
            if (!Enum.TryParse<LogLevel>(level, true, out var parsed))
                throw new InvalidSettingException("Logging:LogLevel:Default", $"'{level}' is not a log level");
            o.MinimumLogLevel = parsed;
        }
        return o;
    }

    /// <summary>Checks options built in code the same way as ones read from configuration.</summary>
    public static void Validate(LudoServerOptions o)
    {
        ParseUrl("Url", o.Url);
        CheckCipherText("EnvelopeKey", o.EnvelopeKey, 32);
        CheckCipherText("EnvelopeIV", o.EnvelopeIV, 16);
        if (o.PublicProto is not ("ws" or "wss")) throw new InvalidSettingException("PublicProto", "must be ws or wss");
        if (o.PublicPort is < 1 or > 65535) throw new InvalidSettingException("PublicPort", "must be 1 to 65535");
        if (o.MaxCreditPerRequest < 1) throw new InvalidSettingException("MaxCreditPerRequest", "must be positive");
        if (o.StartingChips < 0) throw new InvalidSettingException("StartingChips", "must not be negative");
        if (o.WheelMaxPrize < 0 || o.DailyMaxReward < 0 || o.OfflineWinReward < 0 || o.VideoReward < 0 || o.OfflineWinsPerHour < 0 || o.VideosPerDay < 0)
            throw new InvalidSettingException("Economy", "rewards and counts must not be negative");
        if (o.WheelPeriodMinutes < 1 || o.DailyPeriodMinutes < 1) throw new InvalidSettingException("Economy", "periods must be at least one minute");
        if (o.StoreReceiptKey is { Length: < 32 }) throw new InvalidSettingException("StoreReceiptKey", "must be at least 32 characters");
        if (o.MaxMessageBytes < 256) throw new InvalidSettingException("MaxMessageBytes", "must be at least 256");
        if (o.PingIntervalMs < 100) throw new InvalidSettingException("PingIntervalMs", "must be at least 100");
        if (o.PingTimeoutMs < 100) throw new InvalidSettingException("PingTimeoutMs", "must be at least 100");
        if (!CountryCodes.IsValid(o.DefaultCountry)) throw new InvalidSettingException("DefaultCountry", "must be a two-letter code");
        for (int i = 0; i < o.CountryRanges.Count; i++)
            if (!CountryRanges.TryParseEntry(o.CountryRanges[i], out _, out _))
                throw new InvalidSettingException($"CountryRanges[{i}]", "must be of the form CIDR=CC");
        if (string.IsNullOrEmpty(o.ReviewClientId)) throw new InvalidSettingException("ReviewClientId", "must not be empty");
        if (o.RobotWaitSeconds is < 0 or > 3600) throw new InvalidSettingException("RobotWaitSeconds", "must be 0 to 3600");
        if (o.StartCountdownMs is < 0 or > 60_000) throw new InvalidSettingException("StartCountdownMs", "must be 0 to 60000");
        if (o.TurnSeconds is < 1 or > 600) throw new InvalidSettingException("TurnSeconds", "must be 1 to 600");
        if (o.TimeoutsBeforeRemoval is < 1 or > 100) throw new InvalidSettingException("TimeoutsBeforeRemoval", "must be 1 to 100");
        if (o.RobotThinkMs is < 0 or > 60_000) throw new InvalidSettingException("RobotThinkMs", "must be 0 to 60000");
        if (o.SiloPort is < 0 or > 65535) throw new InvalidSettingException("SiloPort", "must be 0 to 65535");
        if (o.GatewayPort is < 0 or > 65535) throw new InvalidSettingException("GatewayPort", "must be 0 to 65535");
        if (o.ClusterPrimary.Length > 0 && !TryParseEndpoint(o.ClusterPrimary, out _))
            throw new InvalidSettingException("ClusterPrimary", "must be host:port of the primary silo");
    }

    /// <summary>"127.0.0.1:11111" or "localhost:11111" (a cluster of one machine speaks over loopback).</summary>
    internal static bool TryParseEndpoint(string text, out IPEndPoint endpoint)
    {
        endpoint = null!;
        int colon = text.LastIndexOf(':');
        if (colon <= 0 || !int.TryParse(text[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port is < 1 or > 65535)
            return false;
        string host = text[..colon].Trim('[', ']');
        var address = host == "localhost" ? IPAddress.Loopback : IPAddress.TryParse(host, out var a) ? a : null;
        if (address is null) return false;
        endpoint = new IPEndPoint(address, port);
        return true;
    }

    /// <summary>Only plain http on a literal address or localhost: the server terminates no TLS itself.</summary>
    internal static Uri ParseUrl(string setting, string text)
    {
        if (text.Contains(';'))
            throw new InvalidSettingException(setting, "only one address is supported");
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || uri.Scheme != "http" || uri.AbsolutePath != "/")
            throw new InvalidSettingException(setting, $"'{text}' is not an address like http://127.0.0.1:7020");
        if (uri.Host != "localhost" && !IPAddress.TryParse(uri.Host.Trim('[', ']'), out _))
            throw new InvalidSettingException(setting, $"'{uri.Host}' must be an IP address or localhost");
        return uri;
    }

    private static string ReadUrl(IConfiguration c, string key, string fallback)
    {
        string text = Text(c, key) ?? fallback;
        ParseUrl(key, text);
        return text;
    }

    private static void CheckCipherText(string setting, string value, int length)
    {
        try { EnvelopeCipher.KeyBytes(value, length, setting); }
        catch (ArgumentException) { throw new InvalidSettingException(setting, $"must be {length} ASCII characters"); }
    }

    private static string? Text(IConfiguration c, string key) => c[key]?.Trim();

    private static int Int(IConfiguration c, string key, int fallback, int min, int max)
    {
        string? text = Text(c, key);
        if (text is null) return fallback;
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) || v < min || v > max)
            throw new InvalidSettingException(key, $"'{text}' is not a whole number from {min} to {max}");
        return v;
    }
}

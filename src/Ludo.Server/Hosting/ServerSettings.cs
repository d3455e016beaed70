/*
 * Turns configuration into checked server options, and stops with an InvalidSettingException at
 * the first value that cannot be used. Control runs from CheckCommandLine, which judges the raw
 * arguments, through Build, which layers the sources, to Read, which fills an options object key
 * by key. LudoServerHost.StartAsync then passes whatever options it gets to Validate, so options
 * filled in code meet the rules too. Limits and provider names have their own helpers, and Text
 * and Int do the reading from configuration. The /proc readers and DerivedMaxConnections serve the
 * host when it works out its session cap.
 */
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
    /// <summary>
    /// Holds whatever name the failing check used: a configuration key such as "Game:TurnSeconds",
    /// a property name such as "TurnSeconds", or an option as typed on the command line.
    /// </summary>
    public string Setting { get; } = setting;
}

/// <summary>
/// Reads <see cref="LudoServerOptions"/> from configuration and checks every value up front,
/// so that a bad value stops start-up instead of surfacing on the first request.
/// </summary>
public static class ServerSettings
{
    /// <summary>
    /// The prefix is stripped and a double underscore stands for the colon, so
    /// LUDO_Game__TurnSeconds sets Game:TurnSeconds.
    /// </summary>
    public const string EnvironmentPrefix = "LUDO_";

    /// <summary>appsettings.json beside the program, then LUDO_ variables, then the command line.</summary>
    public static IConfiguration Build(string[] args, string? baseDirectory = null)
    {
        // Maps the dashed spelling to the key that Read asks for: "--data-dir" would otherwise
        // land under "data-dir", which Read never looks up.
        var switches = new Dictionary<string, string>
        {
            ["--data-dir"] = "DataDir",
            ["--urls"] = "urls",
        };
        // A source added later overrides an earlier one, so the order of these calls is the
        // precedence. The JSON file is looked up beside the program unless a base directory is
        // given, not in the current directory, and may be missing. It is not watched for changes.
        return new ConfigurationBuilder()
            .SetBasePath(baseDirectory ?? AppContext.BaseDirectory)
            .AddJsonFile("appsettings.json", optional: true, reloadOnChange: false)
            .AddEnvironmentVariables(EnvironmentPrefix)
            .AddCommandLine(args, switches)
            .Build();
    }

    /// <summary>
    /// Starts from the defaults of LudoServerOptions and passes each one as the fallback, so an
    /// absent key leaves its default in place. Some rules are left to Validate, such as the
    /// shortest device-id key and the need for a public host on an any-address bind.
    /// </summary>
    public static LudoServerOptions Read(IConfiguration c)
    {
        var o = new LudoServerOptions();
        o.Url = ReadUrl(c, "urls", o.Url);
        // An empty DataDir counts as unset and gives null, which means a database in memory.
        o.DataDirectory = Text(c, "DataDir") is { Length: > 0 } dir ? dir : null;

        // Only an absent key falls back to the default here; an empty value stays empty and is
        // refused by the next check.
        o.PublicProto = Text(c, "Public:Proto") ?? o.PublicProto;
        if (o.PublicProto is not ("ws" or "wss"))
            throw new InvalidSettingException("Public:Proto", $"'{o.PublicProto}' must be ws or wss");
        o.PublicHost = Text(c, "Public:Host") is { Length: > 0 } host ? host : null;
        // The text must be a bare host: one that carries a scheme or a port, such as
        // "myhost:7020", comes back as Unknown and is refused.
        if (o.PublicHost is not null && Uri.CheckHostName(o.PublicHost) == UriHostNameType.Unknown)
            throw new InvalidSettingException("Public:Host", $"'{o.PublicHost}' is not a host name or address");
        // Null means "use the port actually bound". The fallback 0 is outside the range but is
        // never returned, because Int is called only when the text is present.
        o.PublicPort = Text(c, "Public:Port") is { Length: > 0 } ? Int(c, "Public:Port", 0, 1, 65535) : null;

        // Text trims its result, so spaces around the key or the IV are not part of it and do not
        // count towards the length.
        o.EnvelopeKey = Text(c, "Envelope:Key") ?? o.EnvelopeKey;
        o.EnvelopeIV = Text(c, "Envelope:IV") ?? o.EnvelopeIV;
        CheckCipherText("Envelope:Key", o.EnvelopeKey, 32);
        CheckCipherText("Envelope:IV", o.EnvelopeIV, 16);

        o.MaxCreditPerRequest = Int(c, "Economy:MaxCreditPerRequest", o.MaxCreditPerRequest, 1, int.MaxValue);
        o.StartingChips = Int(c, "Economy:StartingChips", o.StartingChips, 0, int.MaxValue);
        o.WheelMaxPrize = Int(c, "Economy:WheelMaxPrize", o.WheelMaxPrize, 0, int.MaxValue);
        // The upper bound is 366 days in minutes, 527,040. The lower bound of 1 keeps a period
        // from being zero.
        o.WheelPeriodMinutes = Int(c, "Economy:WheelPeriodMinutes", o.WheelPeriodMinutes, 1, 366 * 24 * 60);
        o.DailyMaxReward = Int(c, "Economy:DailyMaxReward", o.DailyMaxReward, 0, int.MaxValue);
        o.DailyPeriodMinutes = Int(c, "Economy:DailyPeriodMinutes", o.DailyPeriodMinutes, 1, 366 * 24 * 60);
        o.OfflineWinReward = Int(c, "Economy:OfflineWinReward", o.OfflineWinReward, 0, int.MaxValue);
        o.OfflineWinsPerHour = Int(c, "Economy:OfflineWinsPerHour", o.OfflineWinsPerHour, 0, 3600);
        o.VideoReward = Int(c, "Economy:VideoReward", o.VideoReward, 0, int.MaxValue);
        o.VideosPerDay = Int(c, "Economy:VideosPerDay", o.VideosPerDay, 0, 1000);
        // Empty becomes null, and the host then signs with the key it gets from the economy store.
        o.StoreReceiptKey = Text(c, "Store:ReceiptKey") is { Length: > 0 } receiptKey ? receiptKey : null;
        // The pattern does not match null, so only a key that was given and is too short is
        // refused. The message leaves the key itself out.
        if (o.StoreReceiptKey is { Length: < 32 })
            throw new InvalidSettingException("Store:ReceiptKey", "must be at least 32 characters");

        o.MaxMessageBytes = Int(c, "Socket:MaxMessageBytes", o.MaxMessageBytes, MinMessageBytes, 16 * 1024 * 1024);
        o.PingIntervalMs = Int(c, "Socket:PingIntervalMs", o.PingIntervalMs, 100, 600_000);
        o.PingTimeoutMs = Int(c, "Socket:PingTimeoutMs", o.PingTimeoutMs, 100, 600_000);

        // Upper-cased before the check, so "de" in a file works like "DE". Validate checks the
        // value as it stands and changes nothing.
        o.DefaultCountry = (Text(c, "Geo:DefaultCountry") ?? o.DefaultCountry).ToUpperInvariant();
        if (!CountryCodes.IsValid(o.DefaultCountry))
            throw new InvalidSettingException("Geo:DefaultCountry", $"'{o.DefaultCountry}' is not a two-letter country code");
        // A child without a value of its own becomes empty text instead of being dropped, so it
        // goes through the same check as the others.
        var ranges = c.GetSection("Geo:Ranges").GetChildren().Select(s => s.Value ?? "").ToList();
        // The number in the message is the position in the list, which matches the N of
        // Geo:Ranges:N as long as the entries are numbered from 0 without gaps.
        for (int i = 0; i < ranges.Count; i++)
            if (!CountryRanges.TryParseEntry(ranges[i], out _, out _))
                throw new InvalidSettingException($"Geo:Ranges:{i}", $"'{ranges[i]}' is not of the form CIDR=CC");
        o.CountryRanges = ranges;

        o.ReviewClientId = Text(c, "Review:ClientId") ?? o.ReviewClientId;
        // Needed because an empty value is not null and so does not fall back to the default
        // above.
        if (o.ReviewClientId.Length == 0) throw new InvalidSettingException("Review:ClientId", "must not be empty");
        ReadLimits(c, o);

        o.RobotWaitSeconds = Int(c, "Game:RobotWaitSeconds", o.RobotWaitSeconds, 0, 3600);
        o.StartCountdownMs = Int(c, "Game:StartCountdownMs", o.StartCountdownMs, 0, 60_000);
        o.TurnSeconds = Int(c, "Game:TurnSeconds", o.TurnSeconds, 1, 600);
        o.TimeoutsBeforeRemoval = Int(c, "Game:TimeoutsBeforeRemoval", o.TimeoutsBeforeRemoval, 1, 100);
        o.RobotThinkMs = Int(c, "Game:RobotThinkMs", o.RobotThinkMs, 0, 60_000);
        o.SiloPort = Int(c, "Cluster:SiloPort", o.SiloPort, 0, 65535);
        o.GatewayPort = Int(c, "Cluster:GatewayPort", o.GatewayPort, 0, 65535);
        // Empty means that this process is the primary itself, so the address is parsed only when
        // there is one.
        o.ClusterPrimary = Text(c, "Cluster:Primary") ?? "";
        if (o.ClusterPrimary.Length > 0 && !TryParseEndpoint(o.ClusterPrimary, out _))
            throw new InvalidSettingException("Cluster:Primary", $"'{o.ClusterPrimary}' is not an address like 127.0.0.1:11111");
        // Lower-cased because CheckProviders compares exactly: "SQLite" in a file becomes "sqlite"
        // and is found.
        o.ClusterClustering = (Text(c, "Cluster:Clustering") ?? o.ClusterClustering).ToLowerInvariant();
        o.ClusterStorage = (Text(c, "Cluster:Storage") ?? o.ClusterStorage).ToLowerInvariant();
        CheckProviders(o);

        string? level = Text(c, "Logging:LogLevel:Default");
        // An absent key keeps the level from the options. The name is matched without regard to
        // case, so "warning" and "Warning" are the same.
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
        // Called for its exception only; the host parses the address again when it needs the
        // parts. Validate never changes the options, so values filled in code must already be in
        // their final form, such as provider names in lower case.
        ParseUrl("Url", o.Url);
        CheckCipherText("EnvelopeKey", o.EnvelopeKey, 32);
        CheckCipherText("EnvelopeIV", o.EnvelopeIV, 16);
        if (o.PublicProto is not ("ws" or "wss")) throw new InvalidSettingException("PublicProto", "must be ws or wss");
        // Null matches neither range, so an unset port passes. 0 is refused although Url may use
        // it: clients need a port they can connect to, not a request for a free one.
        if (o.PublicPort is < 1 or > 65535) throw new InvalidSettingException("PublicPort", "must be 1 to 65535");
        if (o.MaxCreditPerRequest < 1) throw new InvalidSettingException("MaxCreditPerRequest", "must be positive");
        if (o.StartingChips < 0) throw new InvalidSettingException("StartingChips", "must not be negative");
        // These values share one check, so the message names "Economy" and not the single property
        // at fault.
        if (o.WheelMaxPrize < 0 || o.DailyMaxReward < 0 || o.OfflineWinReward < 0 || o.VideoReward < 0 || o.OfflineWinsPerHour < 0 || o.VideosPerDay < 0)
            throw new InvalidSettingException("Economy", "rewards and counts must not be negative");
        if (o.WheelPeriodMinutes < 1 || o.DailyPeriodMinutes < 1) throw new InvalidSettingException("Economy", "periods must be at least one minute");
        // As in Read, null passes and leaves the choice of key to the host.
        if (o.StoreReceiptKey is { Length: < 32 }) throw new InvalidSettingException("StoreReceiptKey", "must be at least 32 characters");
        if (o.MaxMessageBytes < MinMessageBytes) throw new InvalidSettingException("Socket:MaxMessageBytes", $"must be at least {MinMessageBytes}");
        if (o.PingIntervalMs < 100) throw new InvalidSettingException("PingIntervalMs", "must be at least 100");
        if (o.PingTimeoutMs < 100) throw new InvalidSettingException("PingTimeoutMs", "must be at least 100");
        if (!CountryCodes.IsValid(o.DefaultCountry)) throw new InvalidSettingException("DefaultCountry", "must be a two-letter code");
        for (int i = 0; i < o.CountryRanges.Count; i++)
            if (!CountryRanges.TryParseEntry(o.CountryRanges[i], out _, out _))
                throw new InvalidSettingException($"CountryRanges[{i}]", "must be of the form CIDR=CC");
        if (string.IsNullOrEmpty(o.ReviewClientId)) throw new InvalidSettingException("ReviewClientId", "must not be empty");
        // The bounds from here to the cluster ports repeat those in Read. Change both together: if
        // Read allowed more than Validate, a configured value would be read without complaint and
        // then stop StartAsync.
        if (o.RobotWaitSeconds is < 0 or > 3600) throw new InvalidSettingException("RobotWaitSeconds", "must be 0 to 3600");
        if (o.StartCountdownMs is < 0 or > 60_000) throw new InvalidSettingException("StartCountdownMs", "must be 0 to 60000");
        if (o.TurnSeconds is < 1 or > 600) throw new InvalidSettingException("TurnSeconds", "must be 1 to 600");
        if (o.TimeoutsBeforeRemoval is < 1 or > 100) throw new InvalidSettingException("TimeoutsBeforeRemoval", "must be 1 to 100");
        if (o.RobotThinkMs is < 0 or > 60_000) throw new InvalidSettingException("RobotThinkMs", "must be 0 to 60000");
        if (o.SiloPort is < 0 or > 65535) throw new InvalidSettingException("SiloPort", "must be 0 to 65535");
        if (o.GatewayPort is < 0 or > 65535) throw new InvalidSettingException("GatewayPort", "must be 0 to 65535");
        if (o.ClusterPrimary.Length > 0 && !TryParseEndpoint(o.ClusterPrimary, out _))
            throw new InvalidSettingException("ClusterPrimary", "must be host:port of the primary silo");
        CheckProviders(o);
        // Comes last and covers the options that ReadLimits fills, together with the rule that
        // ties Url to PublicHost.
        ValidateLimits(o);
    }

    /// <summary>
    /// Both names are also the defaults in LudoServerOptions. They must stay in lower case, because
    /// Read lower-cases what it is given before the comparison.
    /// </summary>
    public const string LocalhostClustering = "localhost";
    public const string SqliteStorage = "sqlite";
    /// <summary>The clustering and storage providers this server can be built with; others come with their own code.</summary>
    public static readonly IReadOnlyList<string> Clusterings = [LocalhostClustering];
    /// <summary>
    /// Listing a name here only gets it past CheckProviders and into the error text; the code that
    /// provides the storage has to exist as well.
    /// </summary>
    public static readonly IReadOnlyList<string> Storages = [SqliteStorage];

    /// <summary>
    /// Shared by Read and Validate. The comparison is exact, so options filled in code should use
    /// the constants above. The message lists the supported names, taken from the same lists, so it
    /// stays right when one is added.
    /// </summary>
    private static void CheckProviders(LudoServerOptions o)
    {
        if (!Clusterings.Contains(o.ClusterClustering))
            throw new InvalidSettingException("Cluster:Clustering", $"'{o.ClusterClustering}' is not supported; supported: {string.Join(", ", Clusterings)}");
        if (!Storages.Contains(o.ClusterStorage))
            throw new InvalidSettingException("Cluster:Storage", $"'{o.ClusterStorage}' is not supported; supported: {string.Join(", ", Storages)}");
    }

    /// <summary>"127.0.0.1:11111" or "localhost:11111" (a cluster of one machine speaks over loopback).</summary>
    internal static bool TryParseEndpoint(string text, out IPEndPoint endpoint)
    {
        // Set first because every failing return must leave the out parameter assigned. It is null
        // whenever the result is false, so use it only after a true.
        endpoint = null!;
        // The last colon separates the port, which lets an IPv6 address keep its own:
        // "[::1]:11111" splits into "[::1]" and "11111".
        int colon = text.LastIndexOf(':');
        // A position of -1 means no colon and 0 means no host; both are refused. NumberStyles.None
        // allows digits only, so a sign or a space in the port fails, as does a number too large
        // for an int.
        if (colon <= 0 || !int.TryParse(text[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port is < 1 or > 65535)
            return false;
        string host = text[..colon].Trim('[', ']');
        // "localhost" is the only name understood, in lower case. Anything else must be a literal
        // address; no name is looked up, so parsing never waits for DNS.
        var address = host == "localhost" ? IPAddress.Loopback : IPAddress.TryParse(host, out var a) ? a : null;
        if (address is null) return false;
        endpoint = new IPEndPoint(address, port);
        return true;
    }

    /// <summary>
    /// The smallest message limit we accept: a sign-in with a long device id and name is well under
    /// it, and below it ordinary requests would be dropped as oversized.
    /// </summary>
    public const int MinMessageBytes = 2048;

    /// <summary>Connection caps, throttles, reviews, the device-id key and the privacy contact.</summary>
    private static void ReadLimits(IConfiguration c, LudoServerOptions o)
    {
        o.SignInTimeoutSeconds = Int(c, "Socket:SignInTimeoutSeconds", o.SignInTimeoutSeconds, 1, 3600);
        // Left unset, the cap stays null and the host derives it from the open-file limit. As with
        // Public:Port, the fallback 0 is never reached.
        o.MaxConnections = Text(c, "Socket:MaxConnections") is { Length: > 0 } ? Int(c, "Socket:MaxConnections", 0, 1, 1_000_000) : o.MaxConnections;
        o.MaxConnectionsPerAddress = Int(c, "Socket:MaxConnectionsPerAddress", o.MaxConnectionsPerAddress, 1, 1_000_000);
        o.RefusalLogLines = Int(c, "Log:RefusalLines", o.RefusalLogLines, 0, 100_000);
        o.RefusalLogIntervalSeconds = Int(c, "Log:RefusalIntervalSeconds", o.RefusalLogIntervalSeconds, 1, 3600);
        o.ReviewsPerMinute = Int(c, "Review:PerMinute", o.ReviewsPerMinute, 1, 10_000);
        // The ceiling of 4000 appears again in ValidateLimits and has to move with it.
        o.MaxReviewTextLength = Int(c, "Review:MaxTextLength", o.MaxReviewTextLength, 1, 4000);
        o.MaxStoredReviews = Int(c, "Review:MaxStored", o.MaxStoredReviews, 1, 10_000_000);
        o.LoginFailuresPerAccount = Int(c, "Login:FailuresPerAccount", o.LoginFailuresPerAccount, 1, 1000);
        o.LoginFailuresPerAddress = Int(c, "Login:FailuresPerAddress", o.LoginFailuresPerAddress, 1, 100_000);
        // The default depends on the machine: a quarter of the processors, rounded down, but at
        // least one. With 8 processors it is 2, with 2 it is 1.
        o.LoginHashWorkers = Int(c, "Login:HashWorkers", o.LoginHashWorkers, 1, 256);
        // An empty value leaves the option as it was. The minimum length is checked in
        // ValidateLimits, not here.
        o.DeviceIdKey = Text(c, "Accounts:DeviceIdKey") is { Length: > 0 } key ? key : o.DeviceIdKey;
        o.PrivacyContact = Text(c, "Privacy:Contact") ?? o.PrivacyContact;
    }

    /// <summary>
    /// Checks one option at a time, then a rule across two of them. The messages use configuration
    /// keys, also for options that were filled in code.
    /// </summary>
    private static void ValidateLimits(LudoServerOptions o)
    {
        if (o.SignInTimeoutSeconds < 1) throw new InvalidSettingException("Socket:SignInTimeoutSeconds", "must be at least 1");
        // Null does not match, so "derive it" passes and only an explicit 0 or less is refused.
        if (o.MaxConnections is < 1) throw new InvalidSettingException("Socket:MaxConnections", "must be at least 1");
        if (o.MaxConnectionsPerAddress < 1) throw new InvalidSettingException("Socket:MaxConnectionsPerAddress", "must be at least 1");
        if (o.RefusalLogLines < 0) throw new InvalidSettingException("Log:RefusalLines", "must not be negative");
        if (o.RefusalLogIntervalSeconds < 1) throw new InvalidSettingException("Log:RefusalIntervalSeconds", "must be at least 1");
        if (o.ReviewsPerMinute < 1) throw new InvalidSettingException("Review:PerMinute", "must be at least 1");
        if (o.MaxReviewTextLength is < 1 or > 4000) throw new InvalidSettingException("Review:MaxTextLength", "must be 1 to 4000");
        if (o.MaxStoredReviews < 1) throw new InvalidSettingException("Review:MaxStored", "must be at least 1");
        if (o.LoginFailuresPerAccount < 1) throw new InvalidSettingException("Login:FailuresPerAccount", "must be at least 1");
        if (o.LoginFailuresPerAddress < 1) throw new InvalidSettingException("Login:FailuresPerAddress", "must be at least 1");
        // The host sizes a SemaphoreSlim with this number, and its constructor throws for a
        // maximum below 1.
        if (o.LoginHashWorkers < 1) throw new InvalidSettingException("Login:HashWorkers", "must be at least 1");
        // Null and empty both pass, since they ask for a random key; only lengths 1 to 15 are
        // refused.
        if (o.DeviceIdKey is { Length: > 0 and < 16 }) throw new InvalidSettingException("Accounts:DeviceIdKey", "must be at least 16 characters");
        // Clients are told where to connect; an any-address bind says nothing they could use.
        var url = ParseUrl("urls", o.Url);
        if (o.PublicHost is null && IPAddress.TryParse(url.Host.Trim('[', ']'), out var ip) && (ip.Equals(IPAddress.Any) || ip.Equals(IPAddress.IPv6Any)))
            throw new InvalidSettingException("Public:Host", $"must name the address clients reach when listening on {url.Host}");
    }

    /// <summary>
    /// The session cap when none is set: the open-file limit less the descriptors the process already
    /// holds (the runtime keeps every loaded assembly open) and headroom for the database, the log,
    /// HTTP requests and assemblies loaded later, so the cap is met long before descriptors run out.
    /// </summary>
    public static int DerivedMaxConnections(long? openFileLimit, int descriptorsInUse)
    {
        // An unknown limit, or one that is not positive, is taken as 1024.
        long limit = openFileLimit is > 0 ? openFileLimit.Value : 1024;
        // A tenth of the limit is held back, but never fewer than 64, which matters for limits
        // below 650.
        long headroom = Math.Max(64, limit / 10);
        // With a limit of 1024 and 150 descriptors in use the headroom is 102, and the cap is 1024
        // - 150 - 102 = 772. With a limit of 100 and 90 in use the sum is -54, which the clamp
        // lifts to 16, so a cramped process still gets a usable cap. The upper clamp also makes
        // the cast to int fit.
        return (int)Math.Clamp(limit - descriptorsInUse - headroom, 16, 1_000_000);
    }

    /// <summary>Descriptors this process holds now; 0 where that cannot be counted.</summary>
    public static int DescriptorsInUse()
    {
        // Each entry in this folder is one open descriptor. Where there is no /proc the
        // enumeration throws DirectoryNotFoundException, an IOException, and the count becomes 0;
        // DerivedMaxConnections then subtracts only its headroom.
        try { return Directory.EnumerateFileSystemEntries("/proc/self/fd").Count(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return 0; }
    }

    /// <summary>The soft open-file limit of this process, from /proc; null where that cannot be read.</summary>
    public static long? OpenFileLimit()
    {
        try
        {
            // Lines are read lazily, and the return below ends the reading at the first match.
            foreach (var line in File.ReadLines("/proc/self/limits"))
            {
                if (!line.StartsWith("Max open files", StringComparison.Ordinal)) continue;
                // After the label come the soft limit, the hard limit and the unit. From "Max open
                // files 1024 4096 files" the first part is "1024", the soft limit.
                var parts = line["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                // "unlimited" is not a number and gives null, which DerivedMaxConnections treats
                // like an unknown limit.
                return parts.Length > 0 && long.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out long v) ? v : null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        // Reached when the file cannot be read or has no such line.
        return null;
    }

    /// <summary>
    /// Checks the command line before anything else looks at it: true when it asks for the usage
    /// text. A switch we do not know stops start-up naming it, instead of being read as a setting.
    /// </summary>
    public static bool CheckCommandLine(string[] args)
    {
        bool help = false;
        // Help does not end the loop: the remaining arguments are still checked, so "--help
        // --nonsense=1" throws instead of returning true.
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Must come before the dash rules below, which would refuse "-h" and "-?" for their
            // single dash.
            if (a is "--help" or "-h" or "-?" or "/?" or "help") { help = true; continue; }
            bool dashed = a.StartsWith("--", StringComparison.Ordinal) || a.StartsWith('/') || a.StartsWith('-');
            string body = a.TrimStart('-', '/');
            int eq = body.IndexOf('=');
            string name = eq < 0 ? body : body[..eq];
            // A bare word is refused, but "Game:TurnSeconds=20" without dashes goes on, because
            // the equals sign marks it as a setting.
            if (!dashed && eq < 0) throw new InvalidSettingException(a, "is not an option; see --help");
            // Names are compared with case, so "--URLS" is unknown. A section key is judged by its
            // shape alone: it needs a colon that is neither first nor last. Whether its value is
            // usable is left to Read.
            bool known = name is "urls" or "data-dir" or "DataDir" || (name.Contains(':') && !name.StartsWith(':') && !name.EndsWith(':'));
            // A single dash is refused even before a known name, so "-urls=x" fails while
            // "--urls=x" and "/urls=x" pass.
            if (!known || (a.StartsWith('-') && !a.StartsWith("--", StringComparison.Ordinal)))
                throw new InvalidSettingException(eq < 0 ? a : a[..(a.Length - body.Length + eq)], "is not an option; see --help");
            if (dashed && eq < 0)
            {
                // A switch without an equals sign takes the next argument as its value.
                if (i + 1 >= args.Length) throw new InvalidSettingException(a, "needs a value");
                // Steps over the value, so it is not judged as an option even when it starts with
                // a dash.
                i++;
            }
        }
        return help;
    }

    /// <summary>
    /// The defaults in parentheses are typed by hand, not taken from LudoServerOptions, and the
    /// limits are not taken from Read. Changing either means changing this text too.
    /// </summary>
    public const string Usage = """
        Usage: Ludo.Server [options] [--Section:Key=value ...]

        The game server: configuration call, pictures, flags, geolocation, reviews, privacy page,
        social-login stand-in and the game socket, on one port.

        Options:
          --urls http://ADDRESS:PORT   where to listen (default http://127.0.0.1:7020; port 0 picks one)
          --data-dir DIR               folder of the database (default ./.data)
          --help                       print this text and exit

        Settings (appsettings.json beside the program, then LUDO_Section__Key variables, then
        --Section:Key=value on the command line):
          Public:Proto                 ws | wss, told to clients (ws)
          Public:Host                  host told to clients (the listening address; required when
                                       listening on 0.0.0.0 or [::])
          Public:Port                  port told to clients (the listening port)
          Envelope:Key, Envelope:IV    AES-256-CBC key (32 ASCII characters) and IV (16)
          Economy:MaxCreditPerRequest  most free coins one URC may add; bought coins are apart (50000)
          Economy:StartingChips        coins of a new account (5000)
          Economy:WheelMaxPrize, Economy:WheelPeriodMinutes
                                       one wheel prize per period at most, credited by URC (250, 300)
          Economy:DailyMaxReward, Economy:DailyPeriodMinutes
                                       one daily reward per period at most (1000, 1440)
          Economy:OfflineWinReward, Economy:OfflineWinsPerHour
                                       offline-win reward and how many an hour (250, 12)
          Economy:VideoReward, Economy:VideosPerDay
                                       rewarded-video coins and how many a day (100, 5)
          Store:ReceiptKey             key store receipts are signed with, 32+ characters
                                       (a random key kept in the database)
          Socket:MaxMessageBytes       largest message read, at least 2048 (16384)
          Socket:PingIntervalMs        Engine.IO ping interval (25000)
          Socket:PingTimeoutMs         time to answer a ping (20000)
          Socket:SignInTimeoutSeconds  a session that has not signed in by then is closed (15)
          Socket:MaxConnections        open sessions at most (derived from the open-file limit)
          Socket:MaxConnectionsPerAddress  open sessions from one address at most (2000)
          Log:RefusalLines             refusals logged in full per interval, server-wide (20)
          Log:RefusalIntervalSeconds   the interval; the rest is summarised once per interval (10)
          Geo:DefaultCountry           country of clients not in a range (US)
          Geo:Ranges:N                 "CIDR=CC" entries checked first (none)
          Review:ClientId              "id" header the review endpoint accepts (velmora.apps.review)
          Review:PerMinute             reviews accepted per address and per minute (5)
          Review:MaxTextLength         longest review text (2000)
          Review:MaxStored             reviews kept; the oldest go first (10000)
          Login:FailuresPerAccount     wrong passwords per account before back-off (5)
          Login:FailuresPerAddress     wrong passwords per address before back-off (20)
          Login:HashWorkers            password hashes computed at once (a quarter of the cores)
          Accounts:DeviceIdKey         key of the hash device ids are stored under, 16+ characters
                                       (a random key kept in DATA/device-key)
          Privacy:Contact              contact named on the privacy page (none)
          Game:RobotWaitSeconds        how long a public room waits for people before robots fill it (10)
          Game:StartCountdownMs        countdown between a full table and its first turn (5000)
          Game:TurnSeconds             length of a turn (15)
          Game:TimeoutsBeforeRemoval   turns a player may let run out; the next removes him (3)
          Game:RobotThinkMs            a robot's pause before each roll and move (800)
          Cluster:SiloPort             Orleans silo-to-silo port; 0 takes a free one (0)
          Cluster:GatewayPort          Orleans gateway port; 0 takes a free one (0)
          Cluster:Primary              host:port of the primary silo to join (empty: this is the primary)
          Cluster:Clustering           how silos find each other: localhost, development clustering of
                                       one machine (localhost)
          Cluster:Storage              where table, user and code grains keep their state: sqlite, the
                                       server's own database (sqlite)
          Logging:LogLevel:Default     Trace | Debug | Information | Warning | Error (Information)

        Exit codes: 0 after a clean stop or --help, 2 for an option or setting that cannot be used,
        1 when the server cannot start.
        """;

    /// <summary>Only plain http on a literal address or localhost: the server terminates no TLS itself.</summary>
    internal static Uri ParseUrl(string setting, string text)
    {
        // Checked first so that a list of addresses gets its own message instead of the general
        // one below.
        if (text.Contains(';'))
            throw new InvalidSettingException(setting, "only one address is supported");
        // Uri gives "/" as the path of an address without one, so the trailing slash is optional,
        // while any longer path is refused.
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || uri.Scheme != "http" || uri.AbsolutePath != "/")
            throw new InvalidSettingException(setting, $"'{text}' is not an address like http://127.0.0.1:7020");
        // StartAsync depends on this check: it treats "localhost" as loopback and hands every
        // other host to IPAddress.Parse, which would throw a plain FormatException for a name.
        if (uri.Host != "localhost" && !IPAddress.TryParse(uri.Host.Trim('[', ']'), out _))
            throw new InvalidSettingException(setting, $"'{uri.Host}' must be an IP address or localhost");
        return uri;
    }

    /// <summary>
    /// Returns the text and not the Uri, since the options keep a string. An empty value is not
    /// replaced by the fallback but refused by ParseUrl, which names the key.
    /// </summary>
    private static string ReadUrl(IConfiguration c, string key, string fallback)
    {
        string text = Text(c, key) ?? fallback;
        ParseUrl(key, text);
        return text;
    }

    /// <summary>
    /// The bytes are thrown away; the call is made only to see whether EnvelopeCipher accepts the
    /// text. Its ArgumentException becomes an InvalidSettingException, like every other bad
    /// setting, and the message gives the needed length without repeating the value.
    /// </summary>
    private static void CheckCipherText(string setting, string value, int length)
    {
        try { EnvelopeCipher.KeyBytes(value, length, setting); }
        catch (ArgumentException) { throw new InvalidSettingException(setting, $"must be {length} ASCII characters"); }
    }

    /// <summary>
    /// Null means the key is absent, while a present but blank value becomes empty text. Callers
    /// depend on the difference: "??" replaces only an absent value, and the Length pattern treats
    /// empty as absent too.
    /// </summary>
    private static string? Text(IConfiguration c, string key) => c[key]?.Trim();

    /// <summary>
    /// The fallback is returned without a range check, which is why callers can pass 0 with a
    /// minimum of 1 once they know the key is present.
    /// </summary>
    private static int Int(IConfiguration c, string key, int fallback, int min, int max)
    {
        string? text = Text(c, key);
        if (text is null) return fallback;
        // Empty text, a fraction, a digit separator and a number beyond int all fail to parse and
        // share the range message. Game:TurnSeconds=0 parses, but is below its minimum: "'0' is
        // not a whole number from 1 to 600".
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) || v < min || v > max)
            throw new InvalidSettingException(key, $"'{text}' is not a whole number from {min} to {max}");
        return v;
    }
}

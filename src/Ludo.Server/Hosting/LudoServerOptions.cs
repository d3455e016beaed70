using Ludo.Shared;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Hosting;

/// <summary>
/// Everything the server needs to start. The standalone host fills it from configuration
/// (<see cref="ServerSettings"/>); a client that embeds the server fills it in code.
/// </summary>
public sealed class LudoServerOptions
{
    /// <summary>Where to listen. Port 0 picks a free port; the bound address is on the handle.</summary>
    public string Url { get; set; } = "http://127.0.0.1:7020";

    /// <summary>Folder for the database; null keeps everything in memory (tests, throw-away servers).</summary>
    public string? DataDirectory { get; set; }

    /// <summary>What chooseServer tells clients; null host/port mean "the address we listen on".</summary>
    public string PublicProto { get; set; } = "ws";
    public string? PublicHost { get; set; }
    public int? PublicPort { get; set; }

    public string EnvelopeKey { get; set; } = EnvelopeCipher.DefaultKey;
    public string EnvelopeIV { get; set; } = EnvelopeCipher.DefaultIV;

    /// <summary>The client reports coins it earned offline; this caps the free coins one report may add.</summary>
    public int MaxCreditPerRequest { get; set; } = 50_000;

    /// <summary>What the server credits of free coins: each source's reward and how often it comes.</summary>
    public int WheelMaxPrize { get; set; } = 250;
    public int WheelPeriodMinutes { get; set; } = 300;
    public int DailyMaxReward { get; set; } = 1000;
    public int DailyPeriodMinutes { get; set; } = 24 * 60;
    public int OfflineWinReward { get; set; } = 250;
    public int OfflineWinsPerHour { get; set; } = 12;
    public int VideoReward { get; set; } = 100;
    public int VideosPerDay { get; set; } = 5;

    /// <summary>Key that signs store receipts (at least 32 characters); null keeps a random one in the database.</summary>
    public string? StoreReceiptKey { get; set; }
    public int StartingChips { get; set; } = 5_000;

    /// <summary>Largest WebSocket message we read; anything bigger is skipped unread.</summary>
    public int MaxMessageBytes { get; set; } = 16 * 1024;
    public int PingIntervalMs { get; set; } = 25_000;
    public int PingTimeoutMs { get; set; } = 20_000;

    /// <summary>Country answered to clients we cannot place (always the case for loopback).</summary>
    public string DefaultCountry { get; set; } = "US";

    /// <summary>Optional "CIDR=CC" entries, e.g. "10.1.0.0/16=DE", checked before the default.</summary>
    public IList<string> CountryRanges { get; set; } = new List<string>();

    /// <summary>Value of the "id" header the review endpoint accepts.</summary>
    public string ReviewClientId { get; set; } = "velmora.apps.review";

    /// <summary>A session that has not signed in by then is closed, so idle sockets cannot pile up.</summary>
    public int SignInTimeoutSeconds { get; set; } = 15;

    /// <summary>Open game sessions at most; null derives it from the process's open-file limit.</summary>
    public int? MaxConnections { get; set; }

    /// <summary>Open game sessions from one remote address at most (loopback counts as one address too).</summary>
    public int MaxConnectionsPerAddress { get; set; } = 2000;

    /// <summary>Refusals logged in full per interval, server-wide; the rest are counted and summarised once per interval.</summary>
    public int RefusalLogLines { get; set; } = 20;
    public int RefusalLogIntervalSeconds { get; set; } = 10;

    /// <summary>Reviews accepted from one address in a minute, the longest text, and how many are kept.</summary>
    public int ReviewsPerMinute { get; set; } = 5;
    public int MaxReviewTextLength { get; set; } = 2000;
    public int MaxStoredReviews { get; set; } = 10_000;

    /// <summary>Wrong passwords on the social-login stand-in before back-off starts, per account and per address.</summary>
    public int LoginFailuresPerAccount { get; set; } = 5;
    public int LoginFailuresPerAddress { get; set; } = 20;
    /// <summary>Password hashes computed at once; the rest wait, so guessing cannot take every core from sign-ins.</summary>
    public int LoginHashWorkers { get; set; } = Math.Max(1, Environment.ProcessorCount / 4);

    /// <summary>
    /// Key of the keyed hash under which device ids are stored. Null or empty: a random key kept in
    /// the data folder ("device-key"), or a fresh one per run for an in-memory database.
    /// </summary>
    public string? DeviceIdKey { get; set; }

    /// <summary>Where the privacy page tells players to write; empty leaves the contact line out.</summary>
    public string PrivacyContact { get; set; } = "";

    /// <summary>Tests hand in a fake clock for the throttles and the tables; the server runs on the system clock.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    public LogLevel MinimumLogLevel { get; set; } = LogLevel.Information;

    /// <summary>How long a public room waits for people before robots fill it.</summary>
    public int RobotWaitSeconds { get; set; } = 10;
    /// <summary>The countdown between a full table and its first turn ("GST").</summary>
    public int StartCountdownMs { get; set; } = 5_000;
    public int TurnSeconds { get; set; } = 15;
    /// <summary>Turns a player may let run out; the next one removes him.</summary>
    public int TimeoutsBeforeRemoval { get; set; } = 3;
    /// <summary>A robot's pause before each roll and each move.</summary>
    public int RobotThinkMs { get; set; } = 800;

    /// <summary>Orleans silo-to-silo port; 0 takes a free one (a lone primary, the desktop game's own server).</summary>
    public int SiloPort { get; set; }
    /// <summary>Orleans gateway port; 0 takes a free one. Nothing outside the process needs it today.</summary>
    public int GatewayPort { get; set; }
    /// <summary>host:port of the primary silo to join; empty when this process is the primary.</summary>
    public string ClusterPrimary { get; set; } = "";
    /// <summary>How the silos of the cluster find each other: "localhost" (development clustering, one machine).</summary>
    public string ClusterClustering { get; set; } = ServerSettings.LocalhostClustering;
    /// <summary>Where grain state is kept: "sqlite" (the server's own database).</summary>
    public string ClusterStorage { get; set; } = ServerSettings.SqliteStorage;

    /// <summary>The tables' dice; null is the cryptographic source. Tests give their own.</summary>
    public Ludo.Server.Tables.ITableRandom? TableRandom { get; set; }

    /// <summary>Lets an embedding process route the server's log into its own.</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; set; }
}

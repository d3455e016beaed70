using Microsoft.Extensions.Configuration;
using Ludo.Platform;
using Microsoft.Extensions.Logging;

namespace Ludo.App;

/// <summary>
/// Every setting the game reads, checked once at start-up. A value that cannot be used stops start-up
/// with a message naming its key.
/// </summary>
public sealed class AppSettings
{
    public IConfiguration Raw { get; }
    public string AppVersion { get; }
    public string AppIdentifier { get; }
    public LogLevel LogLevel { get; }

    public const string DefaultBaseURL = ServiceAddresses.DefaultBaseURL;
    /// <summary>Configuration service base address ("Config:BaseURL"), ending in "/".</summary>
    public string BaseURL { get; }
    /// <summary>Base that relative avatar paths are appended to ("Config:Img_URL"); the base address unless set.</summary>
    public string Img_URL { get; }
    /// <summary>IP-geolocation service answering "countryCode" ("Config:GeoURL").</summary>
    public string GeoURL { get; }
    /// <summary>Flag pictures: this + country code + "/shiny/64.png" ("Config:FlagURL").</summary>
    public string FlagURL { get; }
    /// <summary>The desktop stand-in for the social network's login and Graph calls ("Config:SocialLoginURL").</summary>
    public string SocialLoginURL { get; }
    /// <summary>Envelope key and IV ("Envelope:Key", 32 ASCII characters; "Envelope:IV", 16); they must match the game server's.</summary>
    public string EnvelopeKey { get; }
    public string EnvelopeIV { get; }
    /// <summary>Host the game server in-process when the default loopback address has nobody there ("Server:Embedded").</summary>
    public bool ServerEmbedded { get; }
    /// <summary>The store's details page; "?id=" and the application identifier follow ("Config:StoreURL").</summary>
    public string StoreURL { get; }
    /// <summary>The privacy-policy page ("Config:PrivacyPolicyURL"); the operator's host unless set.</summary>
    public string PrivacyPolicyURL { get; }

    /// <summary>The addresses as the game's services hand them to every part of the game.</summary>
    public ServiceAddresses Addresses => new()
    {
        BaseURL = BaseURL, Img_URL = Img_URL, GeoURL = GeoURL, FlagURL = FlagURL, SocialLoginURL = SocialLoginURL,
        StoreURL = StoreURL, PrivacyPolicyURL = PrivacyPolicyURL, EnvelopeKey = EnvelopeKey, EnvelopeIV = EnvelopeIV,
    };

    /// <summary>True when the configuration service is the one a fresh machine would use: our own loopback default.</summary>
    public bool UsesDefaultBaseURL => string.Equals(BaseURL, DefaultBaseURL, StringComparison.OrdinalIgnoreCase);

    public AppSettings(IConfiguration config)
    {
        Raw = config;
        AppVersion = Text(config, "App:Version", "1.0.0");
        AppIdentifier = Text(config, "App:Identifier", "com.ludo.game");
        var level = Text(config, "Logging:Level", "Information");
        LogLevel = Enum.TryParse<LogLevel>(level, true, out var l) ? l : throw Bad("Logging:Level", level, "a log level such as Information or Debug");
        BaseURL = Url(config, "Config:BaseURL", DefaultBaseURL);
        Img_URL = Url(config, "Config:Img_URL", BaseURL);
        GeoURL = Url(config, "Config:GeoURL", BaseURL + "geolocation", isBase: false);
        FlagURL = Url(config, "Config:FlagURL", BaseURL);
        SocialLoginURL = Url(config, "Config:SocialLoginURL", BaseURL + "graph/");
        EnvelopeKey = Ascii(config, "Envelope:Key", Ludo.Shared.EnvelopeCipher.DefaultKey, 32);
        EnvelopeIV = Ascii(config, "Envelope:IV", Ludo.Shared.EnvelopeCipher.DefaultIV, 16);
        ServerEmbedded = Bool(config, "Server:Embedded", true);
        StoreURL = Url(config, "Config:StoreURL", ServiceAddresses.DefaultStoreURL, isBase: false);
        PrivacyPolicyURL = Url(config, "Config:PrivacyPolicyURL", BaseURL + "privacy-policy", isBase: false);
    }

    public static StartupException Bad(string key, string value, string expected) =>
        new($"setting {key} must be {expected}, not \"{value}\"");

    public static string Text(IConfiguration c, string key, string fallback)
    {
        var v = c[key];
        if (v == null) return fallback;
        if (v.Length == 0) throw Bad(key, v, "a non-empty text");
        return v;
    }

    /// <summary>An absolute http(s) address; base addresses get their closing "/" so that paths append cleanly.</summary>
    public static string Url(IConfiguration c, string key, string fallback, bool isBase = true)
    {
        var v = Text(c, key, fallback);
        if (!Uri.TryCreate(v, UriKind.Absolute, out var u) || (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps))
            throw Bad(key, v, "an http:// or https:// address");
        return isBase && !v.EndsWith('/') ? v + "/" : v;
    }

    public static bool Bool(IConfiguration c, string key, bool fallback)
    {
        var v = c[key];
        if (v == null) return fallback;
        return bool.TryParse(v, out var b) ? b : throw Bad(key, v, "true or false");
    }

    /// <summary>Text of an exact length in ASCII, as cipher keys are.</summary>
    public static string Ascii(IConfiguration c, string key, string fallback, int length)
    {
        var v = Text(c, key, fallback);
        if (v.Length != length || v.Any(ch => ch > 127)) throw Bad(key, new string('*', v.Length), $"{length} ASCII characters");
        return v;
    }
}

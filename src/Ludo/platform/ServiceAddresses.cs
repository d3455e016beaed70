namespace Ludo.Platform;

/// <summary>
/// The outside addresses the game talks to or opens, as the settings give them. Every part of the game reads
/// them here, from its services, so that no part needs the settings reader itself.
/// </summary>
public sealed record ServiceAddresses
{
    /// <summary>The operator's host on a fresh machine: our own server on loopback.</summary>
    public const string DefaultBaseURL = "http://127.0.0.1:7020/";
    public const string DefaultStoreURL = "https://play.google.com/store/apps/details";

    public string BaseURL { get; init; } = DefaultBaseURL;
    public string Img_URL { get; init; } = DefaultBaseURL;
    public string GeoURL { get; init; } = DefaultBaseURL + "geolocation";
    public string FlagURL { get; init; } = DefaultBaseURL;
    public string SocialLoginURL { get; init; } = DefaultBaseURL + "graph/";
    public string StoreURL { get; init; } = DefaultStoreURL;
    public string PrivacyPolicyURL { get; init; } = DefaultBaseURL + "privacy-policy";
    /// <summary>Envelope key and IV of the game server's messages.</summary>
    public string EnvelopeKey { get; init; } = Ludo.Shared.EnvelopeCipher.DefaultKey;
    public string EnvelopeIV { get; init; } = Ludo.Shared.EnvelopeCipher.DefaultIV;
}

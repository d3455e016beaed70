namespace Ludo.Economy;

/// <summary>
/// The addresses and advert unit ids the coin features use. The app fills them from its settings; the
/// defaults here are what a fresh installation talking to its own server uses.
/// </summary>
public sealed class EconomySettings
{
    /// <summary>The game server's HTTP base (store endpoint and review service), ending in "/"; null: the configuration base address.</summary>
    public string? ServiceBaseURL { get; init; }
    /// <summary>The store's details page; "?id=" and the application identifier follow.</summary>
    public string StorePageURL { get; init; } = "https://play.google.com/store/apps/details";
    public string InterstitialUnitId { get; init; } = "";
    public string BannerUnitId { get; init; } = "";
    public string RewardedVideoUnitId { get; init; } = "";
    /// <summary>Seconds before the house interstitial offers its close button.</summary>
    public float InterstitialCloseDelay { get; init; } = 3f;

    /// <summary>
    /// Support and screenshots: a coin popup to open when the menu starts ("wheel", "spin", "gift", "shop",
    /// "store", "daily", "claim", "rate", "feedback", "video"), or "menu" to take the first advert away after a moment; null for none.
    /// </summary>
    public string? OpenAtStart { get; init; }

    public static EconomySettings Current { get; set; } = new();
}

/// <summary>Marks a game that has the coin features, and whether adverts and the rating popup may interrupt it.</summary>
public sealed class EconomyInstall : Ludo.Platform.Component
{
    public bool Interruptions = true;

    public static EconomyInstall? Of(Ludo.Platform.Game? game) =>
        game?.PersistentRoot.Child("Economy")?.GetComponent<EconomyInstall>();
}

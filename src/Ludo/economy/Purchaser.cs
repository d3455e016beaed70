using Ludo.Frontend;
using Ludo.Platform;
using Microsoft.Extensions.Logging;

namespace Ludo.Economy;

/// <summary>
/// The coin shop's purchase controller: registers the catalogue with the store, starts purchases from the
/// shop's buttons and applies a completed purchase — only once the game server has taken its receipt back
/// as one it signed for this player.
/// </summary>
public sealed class Purchaser : Component, IStoreListener
{
    public static Purchaser? instance;

    // Kept class-wide, as a real store's controller outlives the scene that asked for it.
    private static IStoreController? m_StoreController;
    private static IExtensionProvider? m_StoreExtensionProvider;

    public const string Coin_500 = "lp500";
    public const string Coin_4000 = "lp4000";
    public const string Coin_10000 = "lp10000";
    public const string Coin_50000 = "lp50000";
    public const string Coin_250000 = "lp250000";
    public const string Coin_1000000 = "lp1000000";
    public const string Ads_Free = "lpAdsfree";
    public const string kProductIDNonConsumable = "nonconsumable";

    public static readonly IReadOnlyList<ProductDefinition> Catalogue =
    [
        new(Coin_500, ProductType.Consumable), new(Coin_4000, ProductType.Consumable), new(Coin_10000, ProductType.Consumable),
        new(Coin_50000, ProductType.Consumable), new(Coin_250000, ProductType.Consumable), new(Coin_1000000, ProductType.Consumable),
        new(Ads_Free, ProductType.Consumable), new(kProductIDNonConsumable, ProductType.NonConsumable),
    ];

    public static readonly IReadOnlyDictionary<string, int> PackCoins = new Dictionary<string, int>(StringComparer.Ordinal)
    {
        [Coin_500] = 500, [Coin_4000] = 4_000, [Coin_10000] = 10_000,
        [Coin_50000] = 50_000, [Coin_250000] = 250_000, [Coin_1000000] = 1_000_000,
    };

    /// <summary>The store service; the sandbox store unless a test gives another.</summary>
    public IStoreService? Service;
    /// <summary>Closes the coin shop after a coin purchase; the menu's close when the menu exists.</summary>
    public Action? CloseShop;
    /// <summary>What the shop shows about the last purchase or restore, for the player.</summary>
    public Label? StatusText;

    public static Purchaser? In(Game? game) => SingleInstance.In(instance, game);

    /// <summary>Forgets the store between runs that share the process (tests).</summary>
    public static void ResetStore()
    {
        m_StoreController = null;
        m_StoreExtensionProvider = null;
    }

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        // A controller from an earlier scene may belong to a store that is gone (a test's own game).
        if (m_StoreController is SandboxStore held && !held.IsLiveIn(Game)) ResetStore();
        if (m_StoreController == null) InitializePurchasing();
        else if (m_StoreController is SandboxStore store) store.SetListener(this);
    }

    public void InitializePurchasing()
    {
        if (IsInitialized()) return;
        var service = Service ?? SandboxStore.In(Game);
        if (service == null)
        {
            Log.LogInformation("store: no store service on this device");
            return;
        }
        service.Initialize(this, Catalogue);
    }

    private static bool IsInitialized() => m_StoreController != null && m_StoreExtensionProvider != null;

    public void BuyCoin_500() => BuyProductID(Coin_500);
    public void BuyCoin_4000() => BuyProductID(Coin_4000);
    public void BuyCoin_10000() => BuyProductID(Coin_10000);
    public void BuyCoin_50000() => BuyProductID(Coin_50000);
    public void BuyCoin_250000() => BuyProductID(Coin_250000);
    public void BuyCoin_1000000() => BuyProductID(Coin_1000000);
    public void BuyAds_Free() => BuyProductID(Ads_Free);
    public void BuyNonConsumable() => BuyProductID(kProductIDNonConsumable);

    public void BuyProductID(string productId)
    {
        if (!IsInitialized())
        {
            Log.LogDebug("store: BuyProductID {Product} before the store is initialised", productId);
            return;
        }
        var product = m_StoreController!.WithID(productId);
        if (product is not { availableToPurchase: true })
        {
            Log.LogDebug("store: {Product} is not listed or not available", productId);
            return;
        }
        m_StoreController.InitiatePurchase(product);
    }

    public void RestorePurchases()
    {
        if (!IsInitialized()) return;
        string platform = Game.Device.PlatformName;
        if (platform is "IPhonePlayer" or "OSXPlayer" && m_StoreExtensionProvider!.Apple is { } apple)
        {
            apple.RestoreTransactions(ok => Log.LogInformation("store: restore finished, success {Ok}", ok));
            return;
        }
        Log.LogDebug("store: restore is only for Apple platforms, not {Platform}", platform);
        if (StatusText != null) StatusText.Text = "Purchases are restored on Apple devices only; nothing to restore here.";
    }

    public void OnInitialized(IStoreController controller, IExtensionProvider extensions)
    {
        m_StoreController = controller;
        m_StoreExtensionProvider = extensions;
    }

    public void OnInitializeFailed(InitializationFailureReason reason) => Log.LogInformation("store: initialisation failed: {Reason}", reason);

    /// <summary>
    /// The purchase is pending until the server has taken its receipt back: a receipt it did not sign, or
    /// one already used, applies nothing. Ids are compared exactly; one outside the catalogue is completed
    /// and changes nothing.
    /// </summary>
    public PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs args)
    {
        var product = args.purchasedProduct;
        string id = product.definition.id;
        bool known = PackCoins.ContainsKey(id) || string.Equals(id, Ads_Free, StringComparison.Ordinal);
        if (!known || product.receipt is not { Length: > 0 } receipt)
        {
            Log.LogInformation("store: purchase of {Product} completed with nothing to apply", id);
            return PurchaseProcessingResult.Complete;
        }
        var store = SandboxStore.In(Game);
        if (store == null)
        {
            Log.LogWarning("store: no way to check the receipt of {Product}; nothing applied", id);
            return PurchaseProcessingResult.Complete;
        }
        var controller = m_StoreController;
        var game = Game;
        store.VerifyReceipt(receipt, verifiedProduct =>
        {
            controller?.ConfirmPendingPurchase(product);
            if (!string.Equals(verifiedProduct, id, StringComparison.Ordinal))
            {
                game.Log.LogWarning("store: receipt of {Product} was not accepted; nothing applied", id);
                if (In(game)?.StatusText is { } status) status.Text = "The purchase could not be confirmed. Nothing was charged or added.";
                return;
            }
            Apply(game, id);
        });
        return PurchaseProcessingResult.Pending;
    }

    private static void Apply(Game game, string id)
    {
        if (PackCoins.TryGetValue(id, out int coins))
        {
            var p = In(game);
            if (p != null) p.AddCoinToUserAccount(coins);
            else AddCoins(game, coins);
        }
        else if (string.Equals(id, Ads_Free, StringComparison.Ordinal))
        {
            game.Prefs.SetInt(PrefKeys.AdsFreeGame, 1);
            AdmobController.In(game)?.HideBanner();
        }
    }

    public void OnPurchaseFailed(Product product, PurchaseFailureReason reason)
    {
        Log.LogDebug("store: purchase of {Product} failed: {Reason}", product.storeSpecificId, reason);
        if (StatusText != null && reason != PurchaseFailureReason.UserCancelled)
            StatusText.Text = "The store could not be reached. Nothing was charged or added.";
    }

    /// <summary>Adds the pack to the pending credit (never in place of it), reports it when signed in and closes the shop.</summary>
    public void AddCoinToUserAccount(int coins)
    {
        AddCoins(Game, coins);
        CloseShop?.Invoke();
    }

    private static void AddCoins(Game game, int coins)
    {
        PendingCredit.Add(game, coins);
        if ((Game_Config.In(game)?._id ?? "").Length > 0) PendingCredit.Send(game);
    }
}

namespace Ludo.Economy;

/// <summary>The store-purchase service the shop is written against: product registration, purchase, restore and callbacks.</summary>
public enum ProductType { Consumable, NonConsumable }

public enum PurchaseProcessingResult { Complete, Pending }

public enum PurchaseFailureReason { PurchasingUnavailable, ProductUnavailable, UserCancelled, PaymentDeclined, SignatureInvalid, Unknown }

public enum InitializationFailureReason { PurchasingUnavailable, NoProductsAvailable, AppNotKnown }

public sealed record ProductDefinition(string id, ProductType type);

public sealed class ProductMetadata
{
    public string localizedPriceString { get; init; } = "";
    public string localizedTitle { get; init; } = "";
}

public sealed class Product
{
    public required ProductDefinition definition { get; init; }
    public bool availableToPurchase { get; init; } = true;
    public ProductMetadata metadata { get; init; } = new();
    public string storeSpecificId => definition.id;
    /// <summary>The receipt of the last purchase of this product, as the store handed it over.</summary>
    public string? receipt { get; set; }
}

public sealed class PurchaseEventArgs(Product purchasedProduct)
{
    public Product purchasedProduct { get; } = purchasedProduct;
}

public interface IStoreController
{
    Product? WithID(string id);
    void InitiatePurchase(Product product);
    /// <summary>Finishes a purchase that <see cref="IStoreListener.ProcessPurchase"/> answered as pending.</summary>
    void ConfirmPendingPurchase(Product product);
}

public interface IAppleExtensions
{
    void RestoreTransactions(Action<bool> done);
}

public interface IExtensionProvider
{
    /// <summary>Only on Apple platforms; null elsewhere.</summary>
    IAppleExtensions? Apple { get; }
}

public interface IStoreListener
{
    void OnInitialized(IStoreController controller, IExtensionProvider extensions);
    void OnInitializeFailed(InitializationFailureReason reason);
    PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs args);
    void OnPurchaseFailed(Product product, PurchaseFailureReason reason);
}

public interface IStoreService
{
    void Initialize(IStoreListener listener, IReadOnlyList<ProductDefinition> products);
}

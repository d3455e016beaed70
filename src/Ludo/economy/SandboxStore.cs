using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Ludo.Online;
using Ludo.Platform;
using Microsoft.Extensions.Logging;

namespace Ludo.Economy;

/// <summary>The confirmation dialog of the sandbox store; the layout builds it.</summary>
public sealed class StoreConfirmDialog : Component
{
    public Label? Message;
    public Button? BuyButton, CancelButton;

    public void Busy(string text)
    {
        if (Message != null) Message.Text = text;
        if (BuyButton != null) BuyButton.Interactable = false;
        if (CancelButton != null) CancelButton.Interactable = false;
    }
}

/// <summary>
/// The store of a desktop: every purchase asks the player to confirm it (product and price, Buy / Cancel),
/// then the game server's store endpoint records it and answers a receipt signed with its key. No money
/// moves; everything else is what a real store does, down to the callbacks and the pending confirmation.
/// It lives on a long-lived object, like the store controller a real store hands out.
/// </summary>
public sealed class SandboxStore : Component, IStoreService, IStoreController, IExtensionProvider
{
    public static SandboxStore? Instance;

    /// <summary>Builds the confirmation dialog under the given parent; the layout supplies it.</summary>
    public Func<Node, StoreConfirmDialog>? DialogBuilder;

    /// <summary>The sandbox's price list, shown in the shop and in the dialog.</summary>
    public static readonly IReadOnlyDictionary<string, (string Title, string Price)> Catalogue = new Dictionary<string, (string, string)>(StringComparer.Ordinal)
    {
        ["lp500"] = ("500 Coins", "$0.99"),
        ["lp4000"] = ("4,000 Coins", "$4.99"),
        ["lp10000"] = ("10,000 Coins", "$9.99"),
        ["lp50000"] = ("50,000 Coins", "$29.99"),
        ["lp250000"] = ("250,000 Coins", "$99.99"),
        ["lp1000000"] = ("1,000,000 Coins", "$249.99"),
        ["lpAdsfree"] = ("No Adverts", "$2.99"),
    };

    private readonly Dictionary<string, Product> _products = new(StringComparer.Ordinal);
    private IStoreListener? _listener;
    private StoreConfirmDialog? _dialog;

    public IAppleExtensions? Apple => null;
    public bool IsDialogOpen => _dialog is { IsDestroyed: false };

    public static SandboxStore? In(Game? game) => SingleInstance.In(Instance, game);

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public string ServiceBase => EconomySettings.Current.ServiceBaseURL
        ?? Ludo.Frontend.Config.In(Game)?.BaseURL ?? "";

    public void Initialize(IStoreListener listener, IReadOnlyList<ProductDefinition> products)
    {
        _listener = listener;
        _products.Clear();
        foreach (var d in products)
        {
            bool listed = Catalogue.TryGetValue(d.id, out var entry);
            _products[d.id] = new Product
            {
                definition = d,
                availableToPurchase = listed,
                metadata = new ProductMetadata { localizedTitle = listed ? entry.Title : d.id, localizedPriceString = listed ? entry.Price : "" },
            };
        }
        // A real store answers later; so does this one, on the next frame.
        Invoke(() => listener.OnInitialized(this, this), 0f);
    }

    public Product? WithID(string id) => _products.GetValueOrDefault(id);

    /// <summary>A new shop (the menu was made again) takes the callbacks over from the one that went with its screen.</summary>
    public void SetListener(IStoreListener listener) => _listener = listener;

    public void InitiatePurchase(Product product)
    {
        if (_listener == null || IsDialogOpen) return;
        if (DialogBuilder == null)
        {
            _listener.OnPurchaseFailed(product, PurchaseFailureReason.PurchasingUnavailable);
            return;
        }
        var dialog = DialogBuilder(Game.PersistentRoot);
        _dialog = dialog;
        if (dialog.Message != null)
            dialog.Message.Text = $"Buy {product.metadata.localizedTitle} for {product.metadata.localizedPriceString}?\n(Sandbox store: no money is charged.)";
        dialog.BuyButton?.OnClick.AddListener(() => StartRoutine(Buy(product, dialog)));
        dialog.CancelButton?.OnClick.AddListener(() =>
        {
            CloseDialog();
            _listener?.OnPurchaseFailed(product, PurchaseFailureReason.UserCancelled);
        });
    }

    private IEnumerator Buy(Product product, StoreConfirmDialog dialog)
    {
        dialog.Busy("Purchasing…");
        var body = new JsonObject { ["user_id"] = SocketEventManager.UserId(), ["product"] = product.definition.id };
        var request = Game.Web.Post(ServiceBase + "store/v1/purchase", Json.Print(body), "", "");
        yield return request;
        CloseDialog();
        string? receipt = request.Error == null ? Json.Text(Json.Parse(request.Text) as JsonObject, "receipt") : null;
        if (string.IsNullOrEmpty(receipt))
        {
            Log.LogWarning("store: purchase of {Product} failed: {Error}", product.definition.id, request.Error ?? "no receipt in the answer");
            _listener?.OnPurchaseFailed(product, PurchaseFailureReason.PurchasingUnavailable);
            yield break;
        }
        product.receipt = receipt;
        var result = _listener?.ProcessPurchase(new PurchaseEventArgs(product));
        if (result == PurchaseProcessingResult.Complete) product.receipt = null;
    }

    public void ConfirmPendingPurchase(Product product) => product.receipt = null;

    private void CloseDialog()
    {
        _dialog?.Node.Destroy();
        _dialog = null;
    }

    /// <summary>
    /// Hands a receipt back to the server once; the answer says whether this server signed it for this
    /// player and it was not used before. Runs here, on the long-lived store, so a scene change does not cut it.
    /// </summary>
    public void VerifyReceipt(string receipt, Action<string?> done) => StartRoutine(Verify(receipt, done));

    private IEnumerator Verify(string receipt, Action<string?> done)
    {
        var body = new JsonObject { ["user_id"] = SocketEventManager.UserId(), ["receipt"] = receipt };
        var request = Game.Web.Post(ServiceBase + "store/v1/verify", Json.Print(body), "", "");
        yield return request;
        if (request.Error != null)
        {
            Log.LogWarning("store: receipt refused or not checked: {Error} {Body}", request.Error, request.Text);
            done(null);
            yield break;
        }
        done(Json.Text(Json.Parse(request.Text) as JsonObject, "product"));
    }

    internal static string Price(string id) => Catalogue.TryGetValue(id, out var e) ? e.Price : "";

    internal static string CoinsText(int coins) => coins.ToString("N0", CultureInfo.InvariantCulture);
}

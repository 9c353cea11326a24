using System.Text.Json;
using Casino.Platform;
using Felt;

namespace Casino.Sandbox;

/// <summary>
/// The phone's store on the desktop. It sells what its catalogue in the data root lists, asks on a
/// sheet over the game (or answers as the run option says), signs each approved purchase with its
/// key, and keeps every purchase pending in the data root, delivering it again at each
/// initialisation, until the game finishes it.
/// </summary>
public sealed class SandboxStore : IStoreSdk
{
    /// <summary>The desktop runs the phone build, so the store is the phone's.</summary>
    public const string Name = "GooglePlay";

    public const string Environment = "Sandbox";

    private readonly SandboxScheduler _scheduler;
    private readonly SheetArt _art;
    private readonly SandboxOptions _options;
    private readonly PurchaseLedger _ledger;
    private readonly SandboxKey _key;
    private IStoreListener? _listener;
    private List<StoreItem> _products = [];

    internal SandboxStore(string dataRoot, SandboxKey key, SandboxScheduler scheduler, SheetArt art, SandboxOptions options)
    {
        Folder = Path.Combine(dataRoot, "sandbox", "store");
        CatalogueFile = Path.Combine(Folder, "catalogue.json");
        _ledger = new PurchaseLedger(Path.Combine(Folder, "purchases.json"));
        _key = key;
        _scheduler = scheduler;
        _art = art;
        _options = options;
        SandboxCatalogue.Seed(CatalogueFile);
    }

    public string Folder { get; }

    public string CatalogueFile { get; }

    /// <summary>The key the casino server trusts for this store's receipts (base64 SubjectPublicKeyInfo).</summary>
    public string PublicKey => _key.PublicKey;

    public string StoreName => Name;

    public IReadOnlyList<StoreItem> Products => _products;

    /// <summary>The purchases not finished yet, oldest first.</summary>
    public IReadOnlyList<PendingPurchase> PendingPurchases => _ledger.Read();

    /// <summary>The purchase sheet while it shows.</summary>
    internal Sheet? OpenSheet { get; private set; }

    public void Initialize(IStoreListener listener, IReadOnlyList<StoreProductDefinition> products)
    {
        ArgumentNullException.ThrowIfNull(listener);
        ArgumentNullException.ThrowIfNull(products);
        _listener = listener;
        var definitions = products.ToList();
        _scheduler.NextFrame(() => Connect(listener, definitions));
    }

    public void InitiatePurchase(StoreItem product, string payload)
    {
        ArgumentNullException.ThrowIfNull(product);
        var listener = _listener ?? throw new InvalidOperationException("The store is not initialised; initialise it before buying.");
        if (OpenSheet is { IsOpen: true } || _ledger.Read().Any(p => p.ProductId == product.StoreSpecificId))
        {
            // One purchase at a time, and a product the game has not finished cannot be bought again.
            _scheduler.NextFrame(() => listener.OnPurchaseFailed(product, PurchaseFailureReason.ExistingPurchasePending));
            return;
        }

        OpenSheet = PurchaseSheet(product, answer => Answer(listener, product, payload ?? "", answer));
        if (_options.Answer != SandboxAnswer.Person)
        {
            var sheet = OpenSheet;
            _scheduler.After(_options.AnswerDelaySeconds, () =>
            {
                if (sheet.IsOpen)
                {
                    Answer(listener, product, payload ?? "", _options.Answer);
                }
            });
        }
    }

    public void ConfirmPendingPurchase(StoreItem product)
    {
        ArgumentNullException.ThrowIfNull(product);
        var pending = _ledger.Read();
        if (pending.RemoveAll(p => p.ProductId == product.StoreSpecificId && !p.Deferred) > 0)
        {
            _ledger.Write(pending);
        }

        product.Receipt = null;
        product.TransactionId = null;
    }

    public bool IsPurchaseDeferred(StoreItem product) =>
        product is not null && _ledger.Read().Any(p => p.ProductId == product.StoreSpecificId && p.Deferred);

    /// <summary>The payment of every deferred purchase arrives: each is signed and delivered to the game.</summary>
    public void CompleteDeferredPurchases()
    {
        var pending = _ledger.Read();
        var done = new List<PendingPurchase>();
        for (var i = 0; i < pending.Count; i++)
        {
            if (pending[i].Deferred)
            {
                pending[i] = Signed(pending[i].TransactionId, pending[i].ProductId, pending[i].AccountToken);
                done.Add(pending[i]);
            }
        }

        _ledger.Write(pending);
        foreach (var purchase in done)
        {
            if (_listener is { } listener && _products.FirstOrDefault(p => p.StoreSpecificId == purchase.ProductId) is { } product)
            {
                _scheduler.NextFrame(() => Deliver(listener, product, purchase));
            }
        }
    }

    private void Connect(IStoreListener listener, List<StoreProductDefinition> definitions)
    {
        var catalogue = SandboxCatalogue.Read(CatalogueFile, out var why);
        if (catalogue is null)
        {
            EngineLog.LogWarning("The sandbox store has no products: " + why + ".");
            listener.OnInitializeFailed(StoreInitializationFailure.NoProductsAvailable, why);
            return;
        }

        var offered = new List<StoreItem>();
        foreach (var definition in definitions)
        {
            var storeId = definition.IdFor(Name);
            if (catalogue.TryGetValue(storeId, out var entry))
            {
                offered.Add(new StoreItem(definition.Id, storeId, definition.Type, entry.LocalizedPrice, entry.Currency, entry.Title, availableToPurchase: true));
            }
        }

        if (offered.Count == 0)
        {
            listener.OnInitializeFailed(StoreInitializationFailure.NoProductsAvailable, "none of the declared products is in the store's catalogue");
            return;
        }

        _products = offered;
        listener.OnInitialized(this);

        // What the game did not finish before is delivered again, bought ones with their receipts.
        foreach (var purchase in _ledger.Read())
        {
            if (offered.FirstOrDefault(p => p.StoreSpecificId == purchase.ProductId) is { } product)
            {
                Deliver(listener, product, purchase);
            }
        }
    }

    private void Answer(IStoreListener listener, StoreItem product, string payload, SandboxAnswer answer)
    {
        OpenSheet?.Close();
        OpenSheet = null;
        switch (answer)
        {
            case SandboxAnswer.Approve or SandboxAnswer.Person:
                var purchase = Signed("SBX." + SandboxKey.NewId(), product.StoreSpecificId, payload);
                Add(purchase);
                Deliver(listener, product, purchase);
                break;
            case SandboxAnswer.Defer:
                Add(new PendingPurchase("SBX." + SandboxKey.NewId(), product.StoreSpecificId, payload, SandboxKey.Iso(DateTime.UtcNow), Deferred: true, null, null));
                listener.OnDeferredPurchase(product);
                break;
            case SandboxAnswer.Decline:
                listener.OnPurchaseFailed(product, PurchaseFailureReason.PaymentDeclined);
                break;
            case SandboxAnswer.Cancel:
                listener.OnPurchaseFailed(product, PurchaseFailureReason.UserCancelled);
                break;
            default:
                listener.OnPurchaseFailed(product, PurchaseFailureReason.PurchasingUnavailable);
                break;
        }
    }

    private void Deliver(IStoreListener listener, StoreItem product, PendingPurchase purchase)
    {
        product.TransactionId = purchase.TransactionId;
        product.Receipt = purchase.Deferred ? null : UnifiedReceipt(purchase);
        if (listener.ProcessPurchase(product) == PurchaseProcessingResult.Complete && !purchase.Deferred)
        {
            ConfirmPendingPurchase(product);
        }
    }

    private PendingPurchase Signed(string transactionId, string productId, string accountToken)
    {
        var time = SandboxKey.Iso(DateTime.UtcNow);
        var data = JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["kind"] = "purchase",
            ["transactionId"] = transactionId,
            ["productId"] = productId,
            ["purchaseTime"] = time,
            ["accountToken"] = accountToken,
            ["environment"] = Environment,
            ["keyId"] = _key.KeyId,
        });
        return new PendingPurchase(transactionId, productId, accountToken, time, Deferred: false, data, _key.SignBase64(data));
    }

    private void Add(PendingPurchase purchase)
    {
        var pending = _ledger.Read();
        pending.Add(purchase);
        _ledger.Write(pending);
    }

    private static string UnifiedReceipt(PendingPurchase purchase) => JsonSerializer.Serialize(new Dictionary<string, string>
    {
        ["Store"] = Name,
        ["TransactionID"] = purchase.TransactionId,
        ["Payload"] = JsonSerializer.Serialize(new Dictionary<string, string> { ["json"] = purchase.PurchaseData!, ["signature"] = purchase.Signature! }),
    });

    private Sheet PurchaseSheet(StoreItem product, Action<SandboxAnswer> answer)
    {
        var sheet = new Sheet("Store", _art, new Vector2(560, 430));
        sheet.Label("Heading", "Confirm your purchase", 26, 44, 30, Palette.LightText, FontStyle.Bold);
        sheet.Label("Product", product.LocalizedTitle, 96, 48, 34, Palette.Cream, FontStyle.Bold);
        sheet.Label("Price", product.LocalizedPriceString, 150, 56, 44, Palette.Gold, FontStyle.Bold);
        sheet.Label("Note", "Sandbox store: test purchases are not charged.", 214, 30, 18, Palette.MutedText, FontStyle.Italic);
        sheet.Button("Buy", "Buy", new Vector2(0, -90), new Vector2(360, 68), primary: true, () => answer(SandboxAnswer.Approve));
        sheet.Button("Cancel", "Cancel", new Vector2(0, -166), new Vector2(220, 50), primary: false, () => answer(SandboxAnswer.Cancel));
        return sheet;
    }
}

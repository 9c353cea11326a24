using System.Text;
using System.Text.Json;
using Casino.Platform;
using Hexcore;

/// <summary>Receives the store's answers for its manager and turns them into reports to the scripts.</summary>
public sealed class StoreListener : IStoreListener
{
    internal readonly IAPManager _manager;

    internal StoreListener(IAPManager manager) => _manager = manager;

    public void OnInitialized(IStoreSdk store)
    {
        ArgumentNullException.ThrowIfNull(store);
        _manager._storeController = store;
        _manager._appleExtensions = store;
        _manager.InitializationStatus = InitializationStatus.InitializedSuccess;
        Log.Info("StoreListener OnInitialized");
        _manager.m_GooglePlayStoreExtensions = store;
        Log.Info("Available items:");
        var prices = new List<(string, object?)>();
        foreach (var product in store.Products)
        {
            if (!product.AvailableToPurchase)
            {
                continue;
            }

            prices.Add((product.Id, PriceText(product.LocalizedPriceString, product.IsoCurrencyCode)));
            Log.Info("{0}", product.LocalizedTitle);
        }

        var scripts = _manager.iIAPMng;
        _manager.Report(scripts is null ? null : scripts.OnInitialized, [.. prices]);
    }

    public void OnInitializeFailed(StoreInitializationFailure reason, string? message)
    {
        Log.Error("OnInitializeFailed {0}", reason);
        _manager.InitializationStatus = (InitializationStatus)(int)reason;
        switch (reason)
        {
            case StoreInitializationFailure.PurchasingUnavailable:
                _manager.RaisePurchasingDisabled();
                Log.Error("PurchasingUnavailable");
                break;
            case StoreInitializationFailure.NoProductsAvailable:
                Log.Error("No products available for purchase! check your IAPSettings.");
                break;
            case StoreInitializationFailure.AppNotKnown:
                Log.Error("Is your App correctly uploaded on the relevant publisher console?");
                break;
        }
    }

    public PurchaseProcessingResult ProcessPurchase(StoreItem product)
    {
        ArgumentNullException.ThrowIfNull(product);
        Log.Info("Processing Purchase: {0}", product.Id);
        if (_manager.m_GooglePlayStoreExtensions?.IsPurchaseDeferred(product) == true)
        {
            return PurchaseProcessingResult.Pending;
        }

        if (!product.HasReceipt)
        {
            IAPManager.IsPurchasing = false;
            return PurchaseProcessingResult.Pending;
        }

        Log.Info("ProcessPurchase 2");
        using var receipt = JsonDocument.Parse(product.Receipt!);
        var root = receipt.RootElement;
        var store = Text(root, "Store");
        var values = new List<(string, object?)>
        {
            ("store", store),
            ("productId", product.Id),
            ("transactionId", Text(root, "TransactionID")),
        };
        switch (store)
        {
            case "GooglePlay":
                using (var payload = JsonDocument.Parse(Text(root, "Payload") ?? "{}"))
                {
                    values.Add(("purchaseData", Text(payload.RootElement, "json")));
                    values.Add(("dataSignature", Text(payload.RootElement, "signature")));
                }

                break;
            case "AppleAppStore":
                values.Add(("purchaseData", Text(root, "Payload")));
                break;
            case "AmazonApps":
                Log.Info("purchase case AmazonApps.Name");
                values.Add(("purchaseData", product.Receipt));
                break;
            case "WinRT":
                Log.Info("purchase case WindowsStore.Name");
                values.Add(("purchaseData", product.Receipt));
                break;
        }

        var scripts = _manager.iIAPMng;
        _manager.Report(scripts is null ? null : scripts.OnPurchaseSuccess, [.. values]);
        IAPManager.IsPurchasing = false;
        return PurchaseProcessingResult.Pending;
    }

    public void OnPurchaseFailed(StoreItem product, PurchaseFailureReason reason)
    {
        ArgumentNullException.ThrowIfNull(product);
        Log.Info("OnPurchaseFailed: id = {0}; reason = {1}", product.Id, reason);
        IAPManager.IsPurchasing = false;
        var scripts = _manager.iIAPMng;
        _manager.Report(scripts is null ? null : scripts.OnPurchaseFailed, ("productId", product.Id), ("reason", reason.ToString()), ("transactionId", product.TransactionId ?? ""));
        _manager.RaisePurchaseFailed(product, reason);
    }

    public void OnDeferredPurchase(StoreItem product)
    {
        ArgumentNullException.ThrowIfNull(product);
        Log.Info("Purchase of {0} is deferred", product.Id);
        var scripts = _manager.iIAPMng;
        _manager.Report(scripts is null ? null : scripts.OnDeferredPurchase, ("productId", product.Id));
    }

    /// <summary>
    /// The price text the scripts show: the store's localised string without letters and spaces, its
    /// symbol in front, and the currency code before it ("1,99 €" in euros gives "EUR€1,99").
    /// </summary>
    internal static string PriceText(string localizedPrice, string currencyCode)
    {
        var kept = new StringBuilder(localizedPrice?.Length ?? 0);
        foreach (var c in localizedPrice ?? "")
        {
            if (char.IsAsciiLetter(c) || char.IsWhiteSpace(c))
            {
                continue;
            }

            kept.Append(c);
        }

        if (kept.Length > 0 && !char.IsDigit(kept[^1]))
        {
            var last = kept[^1];
            kept.Length--;
            kept.Insert(0, last);
        }

        return (currencyCode ?? "") + kept;
    }

    private static string? Text(JsonElement element, string name) =>
        element.ValueKind == JsonValueKind.Object && element.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
}

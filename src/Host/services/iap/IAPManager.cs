using Casino.Platform;
using Felt.Lua;
using Hexcore;
using Hexkit;

/// <summary>
/// The store for the scripts: they declare the catalogue, connect, buy and confirm; the store's
/// answers reach the Lua table "IAPManager". Crediting is the scripts' (and their server's) work,
/// so every purchase stays pending in the store until <see cref="FinishTransaction(string)"/>.
/// </summary>
public sealed class IAPManager
{
    public LuaEnv? luaEnv;

    public IIAPManager? iIAPMng;

    internal IAPSettings? _settings;

    internal StoreListener _listener;

    internal IStoreSdk? _storeController;

    internal IStoreSdk? _appleExtensions;

    internal IStoreSdk? m_GooglePlayStoreExtensions;

    private IAPManager()
    {
        _listener = new StoreListener(this);
        InitializationStatus = InitializationStatus.NotInitialized;
        luaEnv = LuaModule.Instance.ENV;
        iIAPMng = luaEnv.Globals["IAPManager"] is LuaTable table ? new IAPManagerIIAPManagerBridge(table) : null;
    }

    public event Action OnPurchasingDisabled = static () => { };

    public event Action<StoreItem, PurchaseFailureReason> OnPurchaseFailed = static (_, _) => { };

    public event Action<StoreItem> OnProcessPurchase = static _ => { };

    public static IAPManager? Instance => IAPState.Current.Manager;

    /// <summary>A purchase was started and no answer has come yet.</summary>
    public static bool IsPurchasing
    {
        get => IAPState.Current.IsPurchasing;
        set => IAPState.Current.IsPurchasing = value;
    }

    public InitializationStatus InitializationStatus { get; set; }

    internal static bool _initialized
    {
        get => IAPState.Current.Initialized;
        set => IAPState.Current.Initialized = value;
    }

    internal static Dictionary<string, ProductDef> dictProducts => IAPState.Current.Products;

    public static void AddProduct(ProductDef pdef)
    {
        ArgumentNullException.ThrowIfNull(pdef);
        dictProducts[pdef.GKU] = pdef;
    }

    public static void AddProduct(string strGKU, ProductDef pdef)
    {
        ArgumentNullException.ThrowIfNull(strGKU);
        ArgumentNullException.ThrowIfNull(pdef);
        dictProducts[strGKU] = pdef;
    }

    public static IAPManager Initialize() => Initialize(false);

    /// <summary>Connects to the store once; <paramref name="renew"/> starts over with a new manager and the same catalogue.</summary>
    public static IAPManager Initialize(bool renew)
    {
        var state = IAPState.Current;
        if (renew)
        {
            state.Manager = null;
            state.Initialized = false;
        }

        if (state.Initialized && state.Manager is { } current)
        {
            return current;
        }

        var manager = new IAPManager();
        state.Manager = manager;
        var definitions = dictProducts.Values
            .Select(p => new StoreProductDefinition(p.GKU, p.PType, new Dictionary<string, string>(p.dictIDs, StringComparer.Ordinal)))
            .ToList();
        state.Initialized = true;
        if (PlatformServices.Store is { } store)
        {
            store.Initialize(manager._listener, definitions);
        }
        else
        {
            // A phone without a store answers that purchasing is unavailable; so does a player without one.
            PlatformServices.WarnMissing("store");
            manager._listener.OnInitializeFailed(StoreInitializationFailure.PurchasingUnavailable, null);
        }

        Log.Info("IAPManager Initialize!");
        return manager;
    }

    public StoreItem[] GetProducts() => _storeController?.Products.ToArray() ?? [];

    public StoreItem? GetProduct(string id) => _storeController?.Products.FirstOrDefault(p => p.Id == id);

    public StoreItem? GetProduct_SpecificID(string id) => _storeController?.Products.FirstOrDefault(p => p.StoreSpecificId == id);

    public MarketProduct? GetMarketProduct_SpecificID(string id)
    {
        if (_settings is null)
        {
            return null;
        }

        return _settings.Products.FirstOrDefault(p => p.GooglePlayProductId == id)
            ?? _settings.Products_Special.FirstOrDefault(p => p.GooglePlayProductId == id);
    }

    public bool Purchase(string id) => Purchase(id, "");

    public bool Purchase(string id, string payload)
    {
        if (_storeController is { } store && GetProduct(id) is { } product)
        {
            IsPurchasing = true;
            store.InitiatePurchase(product, payload ?? "");
            return true;
        }

        Log.Info("Purchase Null Product:{0}", id);
        IsPurchasing = false;
        Report(iIAPMng is null ? null : iIAPMng.OnPurchaseFailed, ("productId", id), ("reason", "Purchase Null Product"), ("transactionId", ""));
        return false;
    }

    /// <summary>The scripts have dealt with the purchase: the store may forget it.</summary>
    public void FinishTransaction(string id)
    {
        if (_storeController is { } store && GetProduct(id) is { } product)
        {
            store.ConfirmPendingPurchase(product);
        }
    }

    public void FinishTransaction(string id, string unexpiredTransactionId)
    {
    }

    /// <summary>The attribution SDK's purchase event.</summary>
    public void SendAFEvent(string price, string productId)
    {
        if (PlatformServices.Attribution is not { } sdk)
        {
            PlatformServices.WarnMissing("attribution SDK");
            return;
        }

        sdk.SendEvent("af_purchase", new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["af_revenue"] = price ?? "",
            ["af_price"] = price ?? "",
            ["af_content_type"] = productId ?? "",
            ["af_currency"] = "USD",
            ["af_quantity"] = "1",
        });
    }

    public void ContinuePromotionalPurchases()
    {
    }

    public void SetStorePromotionVisibility(string id, bool isVisible)
    {
    }

    public void RestoreTransactions(Action<bool> callback)
    {
    }

    internal void RaisePurchasingDisabled() => OnPurchasingDisabled();

    internal void RaisePurchaseFailed(StoreItem product, PurchaseFailureReason reason) => OnPurchaseFailed(product, reason);

    /// <summary>Calls one function of the scripts' table with a new table of <paramref name="values"/>; skipped without the table.</summary>
    internal void Report(Action<LuaTable>? function, params (string Key, object? Value)[] values)
    {
        if (function is null || luaEnv is null)
        {
            return;
        }

        using var table = luaEnv.NewTable();
        foreach (var (key, value) in values)
        {
            table.Set(key, value);
        }

        function(table);
    }
}

using Casino.Host;
using Casino.Platform;
using Felt;
using Hexcore;

/// <summary>
/// Login, purchase and level events for the analytics SDK. The SDK starts with the behaviour;
/// until its dependency check succeeds every event is dropped, and after a failed check analytics
/// stays off for the run.
/// </summary>
public sealed class FirebaseManager : Behaviour
{
    public AnalyticsDependencyStatus dependencyStatus = AnalyticsDependencyStatus.UnavailableOther;

    public bool firebaseInitialized;

    public FirebaseManager() => State.Instance = this;

    public static FirebaseManager? Instance => State.Instance;

    private static AnalyticsState State => HostRun.Current.Player.GetOrAdd(() => new AnalyticsState());

    public void AnalyticsLogin(string loginType)
    {
        if (Sdk() is not { } sdk)
        {
            return;
        }

        Log.Info("[Firebase Analytics] Logging a login event. loginType = {0}", loginType);
        sdk.LogEvent(AnalyticsNames.EventLogin, [AnalyticsParameter.Of(AnalyticsNames.ParameterMethod, loginType)]);
    }

    public void AnalyticsPurchase(string currency, double price, string transaction_id, string item_id)
    {
        if (Sdk() is not { } sdk)
        {
            return;
        }

        Log.Info("[Firebase Analytics] Logging a purchase event. item_id = {0}; price = {1}", item_id, price);
        AnalyticsParameter[] parameters =
        [
            AnalyticsParameter.Of(AnalyticsNames.ParameterCurrency, currency),
            AnalyticsParameter.Of(AnalyticsNames.ParameterValue, price),
            AnalyticsParameter.Of(AnalyticsNames.ParameterTransactionId, transaction_id),
        ];
        sdk.LogEvent(AnalyticsNames.EventPurchase, parameters);
        var item = (item_id ?? "").Replace('.', '_');
        Log.Info("[Firebase Analytics] Logging all purchase event: purchase_{0}", item);
        sdk.LogEvent("purchase_" + item, parameters);
        if (PurchaseEventOf(item_id ?? "") is { } extra)
        {
            sdk.LogEvent(extra, parameters);
        }
    }

    public void AnalyticsLevel(int level)
    {
        if (Sdk() is not { } sdk)
        {
            return;
        }

        Log.Info("[Firebase Analytics] Logging a level event. level = {0}", level);
        AnalyticsParameter[] parameters = [AnalyticsParameter.Of(AnalyticsNames.ParameterLevel, (long)level)];
        sdk.LogEvent(AnalyticsNames.EventLevelUp, parameters);
        if (level % 10 == 0)
        {
            Log.Info("[Firebase Analytics] Logging 10 level event: level_up_{0}", level);
            sdk.LogEvent("level_up_" + level, parameters);
        }
    }

    /// <summary>The extra purchase event of an item id: the first rule whose text it contains.</summary>
    internal static string? PurchaseEventOf(string itemId)
    {
        (string Contains, string Event)[] rules =
        [
            (".399.cat", "purchase_cat_399"),
            (".1999.bankrupt", "purchase_bankrupt_1999"),
            (".4000000chips", "purchase_store_19999"),
            (".firstsale.400000000chips", "purchase_first_store_19999"),
        ];
        foreach (var (text, name) in rules)
        {
            if (itemId.Contains(text, StringComparison.Ordinal))
            {
                return name;
            }
        }

        return null;
    }

    /// <summary>Starts the SDK before the behaviour's first frame.</summary>
    protected override void Awake()
    {
        if (PlatformServices.Analytics is not { } sdk)
        {
            PlatformServices.WarnMissing("analytics SDK");
            return;
        }

        sdk.CheckAndFixDependencies(status =>
        {
            if (IsDestroyed)
            {
                return;
            }

            dependencyStatus = status;
            if (status == AnalyticsDependencyStatus.Available)
            {
                Log.Info("[Firebase Analytics] Enabling data collection.");
                sdk.SetAnalyticsCollectionEnabled(true);
                sdk.SetSessionTimeoutDuration(TimeSpan.FromMinutes(30));
                firebaseInitialized = true;
            }
            else
            {
                Log.Error("[Firebase Analytics] Could not resolve all Firebase dependencies: {0}", status);
            }
        });
    }

    protected override void OnDestroy()
    {
        if (State.Instance == this)
        {
            State.Instance = null;
        }
    }

    private IAnalyticsSdk? Sdk() => firebaseInitialized ? PlatformServices.Analytics : null;
}

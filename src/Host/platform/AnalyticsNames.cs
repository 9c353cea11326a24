namespace Casino.Platform;

/// <summary>The analytics SDK's predefined event and parameter names.</summary>
public static class AnalyticsNames
{
    public const string EventLogin = "login";
    public const string EventPurchase = "purchase";
    public const string EventLevelUp = "level_up";
    public const string ParameterMethod = "method";
    public const string ParameterCurrency = "currency";
    public const string ParameterValue = "value";
    public const string ParameterTransactionId = "transaction_id";
    public const string ParameterLevel = "level";
}

namespace Casino.Platform;

/// <summary>The analytics SDK: a dependency check, collection switch, session time-out and named events with parameters.</summary>
public interface IAnalyticsSdk
{
    /// <summary>Checks (and fixes where it can) what the SDK needs; the completion runs on the main thread.</summary>
    void CheckAndFixDependencies(Action<AnalyticsDependencyStatus> completion);

    void SetAnalyticsCollectionEnabled(bool enabled);

    void SetSessionTimeoutDuration(TimeSpan timeout);

    void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters);
}

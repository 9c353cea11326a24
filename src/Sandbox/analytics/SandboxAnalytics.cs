using System.Globalization;
using Casino.Platform;

namespace Casino.Sandbox;

/// <summary>
/// The analytics SDK on the desktop: every event logged while collection is on is one JSON line in
/// the data root ("sandbox/analytics-events.jsonl": {"time", "event", "parameters"}), as the
/// attribution SDK keeps its own.
/// </summary>
public sealed class SandboxAnalytics : IAnalyticsSdk
{
    private readonly SandboxScheduler _scheduler;

    internal SandboxAnalytics(string dataRoot, SandboxScheduler scheduler)
    {
        LogFile = Path.Combine(dataRoot, "sandbox", "analytics-events.jsonl");
        _scheduler = scheduler;
    }

    public string LogFile { get; }

    public bool CollectionEnabled { get; private set; }

    public TimeSpan SessionTimeout { get; private set; } = TimeSpan.FromMinutes(30);

    public void CheckAndFixDependencies(Action<AnalyticsDependencyStatus> completion)
    {
        ArgumentNullException.ThrowIfNull(completion);
        _scheduler.NextFrame(() => completion(AnalyticsDependencyStatus.Available));
    }

    public void SetAnalyticsCollectionEnabled(bool enabled) => CollectionEnabled = enabled;

    public void SetSessionTimeoutDuration(TimeSpan timeout) => SessionTimeout = timeout;

    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(parameters);
        if (!CollectionEnabled)
        {
            return;
        }

        JsonLines.Append(LogFile, w =>
        {
            w.WriteString("event", name);
            w.WriteStartObject("parameters");
            foreach (var p in parameters)
            {
                switch (p.Value)
                {
                    case double d:
                        w.WriteNumber(p.Name, d);
                        break;
                    case long l:
                        w.WriteNumber(p.Name, l);
                        break;
                    default:
                        w.WriteString(p.Name, Convert.ToString(p.Value, CultureInfo.InvariantCulture));
                        break;
                }
            }

            w.WriteEndObject();
        });
    }

    /// <summary>The events written so far: name and parameters as text, oldest first.</summary>
    public IReadOnlyList<(string Event, IReadOnlyDictionary<string, string> Parameters)> ReadEvents() =>
        JsonLines.Read(LogFile)
            .Select(e => (e.GetProperty("event").GetString()!, (IReadOnlyDictionary<string, string>)e.GetProperty("parameters").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.ToString(), StringComparer.Ordinal)))
            .ToList();
}

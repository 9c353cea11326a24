using Casino.Server.Protocol;
using Prometheus;

namespace Casino.Server.Zone;

/// <summary>The zone's figures for the metrics endpoint, in a registry of this server's own.</summary>
public sealed class ZoneMetrics
{
    private readonly Counter _commands;
    private readonly Histogram _latency;
    private readonly Counter _logins;
    private readonly Gauge _sessions;

    public ZoneMetrics(CollectorRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        Registry = registry;
        var factory = Prometheus.Metrics.WithCustomRegistry(registry);
        _commands = factory.CreateCounter("casino_commands_total", "Commands answered, by command and reason code.", "command", "code");
        _latency = factory.CreateHistogram("casino_command_seconds", "Time from a command's arrival to its answer.", new HistogramConfiguration
        {
            LabelNames = ["command"],
            Buckets = Histogram.ExponentialBuckets(0.0005, 2, 14),
        });
        _logins = factory.CreateCounter("casino_logins_total", "Logins, by result.", "result");
        _sessions = factory.CreateGauge("casino_sessions", "Players logged in on this node.");
    }

    public CollectorRegistry Registry { get; }

    internal void Command(string command, ErrorCode code, TimeSpan took)
    {
        // Unknown commands share one label, so a client cannot grow the series without bound.
        var label = KnownCommands.Contains(command) ? command : "other";
        _commands.WithLabels(label, code.ToString()).Inc();
        _latency.WithLabels(label).Observe(took.TotalSeconds);
    }

    internal void Login(string result) => _logins.WithLabels(result).Inc();

    internal void Sessions(int count) => _sessions.Set(count);

    private static readonly HashSet<string> KnownCommands = new(StringComparer.Ordinal)
    {
        "hb", "getProfile", "getMachines", "joinSlots", "joinSlotsRoom", "spin", "leaveSlots",
        "getBonusState", "dailySpin", "hourlyBonus", "getUserInfoByFacebookIds", "sendGift",
    };
}

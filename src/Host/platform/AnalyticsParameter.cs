namespace Casino.Platform;

/// <summary>One event parameter: a string, a double or a long value.</summary>
public sealed record AnalyticsParameter(string Name, object Value)
{
    public static AnalyticsParameter Of(string name, string value) => new(name, value);

    public static AnalyticsParameter Of(string name, double value) => new(name, value);

    public static AnalyticsParameter Of(string name, long value) => new(name, value);
}

namespace Casino.Sandbox;

/// <summary>One recorded attribution event.</summary>
public sealed record AttributionRecord(DateTime TimeUtc, string EventName, IReadOnlyDictionary<string, string> Values);

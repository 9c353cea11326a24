namespace Casino.Server.Zone;

/// <summary>The zone's abuse limits; the defaults are the protocol document's.</summary>
public sealed record ZoneLimits
{
    /// <summary>The most bytes a request's "m" may hold.</summary>
    public int MaxPayloadBytes { get; init; } = 8 * 1024;

    public double CommandsPerSecond { get; init; } = 20;

    public int CommandBurst { get; init; } = 40;

    public int MaxSocialIds { get; init; } = 500;
}

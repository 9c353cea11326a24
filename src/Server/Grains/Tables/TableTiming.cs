namespace Casino.Server.Grains.Tables;

/// <summary>How long each phase waits, on the server's clock.</summary>
public sealed record TableTiming
{
    public TimeSpan Betting { get; init; } = TimeSpan.FromSeconds(15);

    public TimeSpan Insurance { get; init; } = TimeSpan.FromSeconds(8);

    public TimeSpan Turn { get; init; } = TimeSpan.FromSeconds(20);

    /// <summary>How long the results stay on the felt before the next round opens.</summary>
    public TimeSpan Settled { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>How long a disconnected player keeps the seat.</summary>
    public TimeSpan Grace { get; init; } = TimeSpan.FromSeconds(30);
}

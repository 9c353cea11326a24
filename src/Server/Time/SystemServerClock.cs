namespace Casino.Server.Time;

/// <summary>The machine's clock.</summary>
public sealed class SystemServerClock : IServerClock
{
    public DateTimeOffset UtcNow => DateTimeOffset.UtcNow;
}

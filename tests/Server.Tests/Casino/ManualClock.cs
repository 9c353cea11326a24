using Casino.Server.Time;

namespace Casino.Server.Tests.Casino;

/// <summary>Server time that moves only when a test moves it.</summary>
public sealed class ManualClock(DateTimeOffset start) : IServerClock
{
    private long _ticks = start.UtcTicks;

    public DateTimeOffset UtcNow => new(Interlocked.Read(ref _ticks), TimeSpan.Zero);

    public void Advance(TimeSpan by) => Interlocked.Add(ref _ticks, by.Ticks);
}

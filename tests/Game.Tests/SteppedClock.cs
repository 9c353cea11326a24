namespace Game.Tests;

/// <summary>Server time that moves only when a test moves it.</summary>
internal sealed class SteppedClock(DateTimeOffset start) : Casino.Server.Time.IServerClock
{
    private long _ticks = start.UtcTicks;

    public DateTimeOffset UtcNow => new(Interlocked.Read(ref _ticks), TimeSpan.Zero);

    public void Advance(TimeSpan by) => Interlocked.Add(ref _ticks, by.Ticks);
}

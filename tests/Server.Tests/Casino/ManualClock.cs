using Casino.Server.Time;

namespace Casino.Server.Tests.Casino;

/// <summary>Server time that moves only when a test moves it.</summary>
public sealed class ManualClock(DateTimeOffset start) : IServerClock
{
    private long _ticks = start.UtcTicks;

    public DateTimeOffset UtcNow
    {
        get
        {
            OnRead?.Invoke();
            return new(Interlocked.Read(ref _ticks), TimeSpan.Zero);
        }
    }

    /// <summary>Runs before every read, on the reader's thread: lets a test put another writer exactly between two steps of the server.</summary>
    public Action? OnRead { get; set; }

    public void Advance(TimeSpan by) => Interlocked.Add(ref _ticks, by.Ticks);
}

namespace Casino.Server.Time;

/// <summary>The server's time, which decides every bonus and gift period; tests set it by hand.</summary>
public interface IServerClock
{
    DateTimeOffset UtcNow { get; }
}

namespace Casino.Server.Grains;

/// <summary>The zone's end of a player's session, called by the player's grain wherever the grain runs.</summary>
public interface ISessionObserver : Orleans.IGrainObserver
{
    /// <summary>A newer login of the account took over: the session must end.</summary>
    void SessionReplaced(Guid session);

    /// <summary>A message for the player that no request asked for.</summary>
    void Push(Guid session, string command, byte[] payload);
}

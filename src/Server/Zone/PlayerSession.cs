using Casino.Server.Grains;
using Rooms.Server;

namespace Casino.Server.Zone;

/// <summary>What the zone keeps for one logged-in player on this node.</summary>
internal sealed class PlayerSession(long accountId, Guid id, string userName, CommandLimiter limiter)
{
    private int _spinning;

    public long AccountId { get; } = accountId;

    public Guid Id { get; } = id;

    public string UserName { get; } = userName;

    /// <summary>When the login was accepted, on the machine's clock (only to forget logins never completed).</summary>
    public DateTimeOffset AcceptedAt { get; } = DateTimeOffset.UtcNow;

    public CommandLimiter Limiter { get; } = limiter;

    public ServerUser? User { get; set; }

    /// <summary>The object the grain calls back; kept here, as the cluster engine holds it only weakly.</summary>
    public SessionObserver? Observer { get; set; }

    public ISessionObserver? ObserverReference { get; set; }

    /// <summary>The machine chosen with joinSlots; null before.</summary>
    public string? MachineId { get; set; }

    public ServerRoom? Room { get; set; }

    public long Chips { get; set; }

    public int Level { get; set; } = 1;

    public bool TryStartSpin() => Interlocked.CompareExchange(ref _spinning, 1, 0) == 0;

    public void EndSpin() => Volatile.Write(ref _spinning, 0);
}

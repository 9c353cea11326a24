namespace Rooms;

/// <summary>One event handed to listeners by <see cref="RoomsClient.ProcessEvents"/>. Which
/// properties are set depends on the kind; docs/protocol.md lists them per kind.</summary>
public sealed class RoomsEvent
{
    internal RoomsEvent(EventKind kind) => Kind = kind;

    public EventKind Kind { get; }

    /// <summary>Connection: whether the attempt succeeded.</summary>
    public bool Success { get; internal init; }

    /// <summary>ConnectionLost: why.</summary>
    public string? Reason { get; internal init; }

    /// <summary>LoginError, RoomJoinError, the switch errors, a failed Connection.</summary>
    public string? ErrorMessage { get; internal init; }

    public int ErrorCode { get; internal init; }

    /// <summary>Login: the own user; room and variable events: the user concerned.</summary>
    public User? User { get; internal init; }

    /// <summary>PublicMessage: who sent it.</summary>
    public User? Sender { get; internal init; }

    public string? Zone { get; internal init; }

    /// <summary>Login and Logout: the server's data object; PublicMessage: its optional object.</summary>
    public DataObject? Data { get; internal init; }

    public Room? Room { get; internal init; }

    /// <summary>ExtensionResponse: the command and its parameter object.</summary>
    public string? Command { get; internal init; }

    public DataObject? Params { get; internal init; }

    /// <summary>Variable updates: the names that changed, in the server's order.</summary>
    public IReadOnlyList<string> ChangedVars { get; internal init; } = [];

    /// <summary>PublicMessage: the text.</summary>
    public string? Message { get; internal init; }

    /// <summary>SpectatorToPlayer: the new player id.</summary>
    public int PlayerId { get; internal init; }

    public override string ToString() => $"{Kind}";
}

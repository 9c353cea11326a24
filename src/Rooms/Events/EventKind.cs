namespace Rooms;

/// <summary>The kinds of event a <see cref="RoomsClient"/> raises; listeners are added per kind.</summary>
public enum EventKind
{
    Connection,
    ConnectionLost,
    ConnectionRetry,
    ConnectionResume,
    Handshake,
    Login,
    LoginError,
    Logout,
    ExtensionResponse,
    UserVariablesUpdate,
    UserExitRoom,
    UserEnterRoom,
    RoomJoin,
    RoomJoinError,
    RoomVariablesUpdate,
    PublicMessage,
    PlayerToSpectator,
    PlayerToSpectatorError,
    SpectatorToPlayer,
    SpectatorToPlayerError,
}

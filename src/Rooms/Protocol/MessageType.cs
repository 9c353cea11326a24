/*
 * Numbers the messages: FrameCodec writes the value as one byte and, on decoding, refuses a byte
 * that matches no member with a ProtocolException. A peer must therefore know a new member before
 * it is sent one.
 */
namespace Rooms.Protocol;

/// <summary>The first payload byte of every frame. Numbers are fixed on the wire.</summary>
internal enum MessageType : byte
{
    /// <summary>
    /// Starts at 1, so a zero type byte is refused.
    /// </summary>
    Handshake = 1,
    Login = 2,
    LoginOk = 3,
    LoginError = 4,
    Logout = 5,
    LogoutOk = 6,
    Extension = 7,
    ExtensionResponse = 8,
    JoinRoom = 9,
    RoomJoin = 10,
    RoomJoinError = 11,
    LeaveRoom = 12,
    UserEnterRoom = 13,
    UserExitRoom = 14,
    SetUserVariables = 15,
    UserVariablesUpdate = 16,
    SetRoomVariables = 17,
    RoomVariablesUpdate = 18,
    PublicMessage = 19,
    SpectatorToPlayer = 20,
    SpectatorToPlayerOk = 21,
    SpectatorToPlayerError = 22,
    PlayerToSpectator = 23,
    PlayerToSpectatorOk = 24,
    PlayerToSpectatorError = 25,
    Disconnect = 26,
    Ping = 27,
    RequestError = 28,
}

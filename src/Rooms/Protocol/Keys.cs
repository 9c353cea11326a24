/*
 * Names the body fields that requests write and that Wire looks up by key when a body is read.
 * Both peers must agree on the strings, so changing a value breaks the wire format, while renaming
 * a constant does not.
 */
namespace Rooms.Protocol;

/// <summary>Keys of the message bodies. Short, because they travel in every frame.</summary>
internal static class Keys
{
    public const string Version = "v";
    public const string MaxMessage = "mx";
    public const string IdleSeconds = "it";
    public const string CompressThreshold = "ct";
    public const string Reason = "r";
    public const string UserName = "un";
    public const string Password = "pw";
    public const string Zone = "zn";
    /// <summary>
    /// Used by login and extension requests; the object attached to a public message goes under
    /// Data instead.
    /// </summary>
    public const string Params = "p";
    public const string Data = "d";
    public const string User = "u";
    public const string UserId = "ui";
    public const string Id = "id";
    public const string Name = "n";
    public const string Room = "rm";
    public const string RoomId = "ri";
    /// <summary>
    /// JoinRoomRequest writes either this or RoomId, never both.
    /// </summary>
    public const string RoomName = "rn";
    public const string GroupId = "g";
    public const string MaxPlayers = "mp";
    public const string MaxSpectators = "ms";
    public const string Variables = "vs";
    public const string Users = "us";
    public const string PlayerId = "pi";
    public const string Command = "c";
    public const string Message = "m";
    public const string AsSpectator = "sp";
    public const string Request = "rq";
    public const string ErrorMessage = "em";
    public const string ErrorCode = "ec";
}

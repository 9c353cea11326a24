using System.Net;

namespace Rooms.Server;

/// <summary>What a login handler decides on. The password is here for the handler to check and
/// is never logged by the server.</summary>
public sealed class LoginContext
{
    internal LoginContext(Zone zone, string userName, string password, DataObject parameters, EndPoint? remote)
    {
        Zone = zone;
        UserName = userName;
        Password = password;
        Params = parameters;
        RemoteEndPoint = remote;
    }

    public Zone Zone { get; }

    public string UserName { get; }

    public string Password { get; }

    public DataObject Params { get; }

    public EndPoint? RemoteEndPoint { get; }
}

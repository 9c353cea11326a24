/*
 * Carries a user name, password and zone to the server as a Login message. Null strings become
 * empty, so Fill puts all three fields in every body.
 */
using Rooms.Protocol;

namespace Rooms;

public sealed class LoginRequest(string userName, string password, string zoneName, DataObject? parameters = null) : Request
{
    public string UserName { get; } = userName ?? "";

    public string ZoneName { get; } = zoneName ?? "";

    internal override MessageType Fill(RoomsClient client, DataObject body)
    {
        body.PutUtfString(Keys.UserName, UserName);
        body.PutUtfString(Keys.Password, password ?? "");
        body.PutUtfString(Keys.Zone, ZoneName);
        // Read when Fill runs, so changes the caller makes to the object before then are sent.
        if (parameters is not null)
        {
            body.PutDataObject(Keys.Params, parameters);
        }

        return MessageType.Login;
    }

    // The password stays out of every log line.
    public override string ToString() => $"LoginRequest({UserName}, zone {ZoneName})";
}

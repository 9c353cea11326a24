using Rooms.Protocol;

namespace Rooms.Server;

/// <summary>Bodies of the messages the server sends. Callers hold the zone lock where the body
/// reads shared state.</summary>
internal static class ServerFrames
{
    /// <summary>The envelope of an extension response lives only while it is encoded, so each
    /// thread keeps one for the next answer instead of making one per answer.</summary>
    [ThreadStatic]
    private static DataObject? _envelope;

    public static byte[] Encode(Zone zone, MessageType type, DataObject body) =>
        FrameCodec.Encode(type, body, zone.Server.Settings.CompressThreshold);

    public static byte[] ExtensionResponse(Zone zone, string command, DataObject parameters, ServerRoom? room)
    {
        var body = _envelope ?? new DataObject();
        _envelope = null;
        try
        {
            body.PutUtfString(Keys.Command, command);
            body.PutDataObject(Keys.Params, parameters);
            if (room is not null)
            {
                body.PutInt(Keys.RoomId, room.Id);
            }

            return Encode(zone, MessageType.ExtensionResponse, body);
        }
        finally
        {
            body.Clear();
            _envelope = body;
        }
    }

    public static DataObject UserObject(ServerUser user, ServerRoom? room)
    {
        var u = new DataObject();
        u.PutInt(Keys.Id, user.Id);
        u.PutUtfString(Keys.Name, user.Name);
        u.PutDataObject(Keys.Variables, Variable.ToDataObject(user.VariableMap.Values));
        if (room is not null)
        {
            u.PutInt(Keys.PlayerId, room.PlayerIdOf(user));
        }

        return u;
    }

    public static DataObject RoomObject(ServerRoom room)
    {
        var r = new DataObject();
        r.PutInt(Keys.Id, room.Id);
        r.PutUtfString(Keys.Name, room.Name);
        r.PutUtfString(Keys.GroupId, room.GroupId);
        r.PutInt(Keys.MaxPlayers, room.MaxPlayers);
        r.PutInt(Keys.MaxSpectators, room.MaxSpectators);
        r.PutDataObject(Keys.Variables, Variable.ToDataObject(room.VariableMap.Values));
        var users = new DataArray();
        foreach (var user in room.Members)
        {
            users.AddDataObject(UserObject(user, room));
        }

        r.PutDataArray(Keys.Users, users);
        return r;
    }

    public static DataObject Error(string message, int code = 0, ServerRoom? room = null)
    {
        var e = new DataObject();
        e.PutUtfString(Keys.ErrorMessage, message);
        e.PutInt(Keys.ErrorCode, code);
        if (room is not null)
        {
            e.PutInt(Keys.RoomId, room.Id);
        }

        return e;
    }

    public static DataObject RequestError(MessageType request, string message)
    {
        var e = new DataObject();
        e.PutInt(Keys.Request, (int)request);
        e.PutUtfString(Keys.ErrorMessage, message);
        return e;
    }

    public static DataObject Variables(string idKey, int id, IEnumerable<Variable> changed)
    {
        var b = new DataObject();
        b.PutInt(idKey, id);
        b.PutDataObject(Keys.Variables, Variable.ToDataObject(changed));
        return b;
    }
}

using System.Net;
using Rooms.Protocol;

namespace Rooms.Server;

internal sealed partial class Session
{
    private async ValueTask DispatchAsync(Message m)
    {
        var b = m.Body;
        switch (m.Type)
        {
            case MessageType.Ping:
                return;
            case MessageType.Disconnect:
                var reason = $"client disconnected ({Wire.OptUtf(b, Keys.Reason) ?? "no reason"})";
                if (User is not null)
                {
                    _server.Log(LogLevel.Info, $"{Describe()}: {reason}");
                }

                Interlocked.CompareExchange(ref _closeReason, reason, null);
                CompleteSend(drop: false);
                return;
            case MessageType.Login:
                await LoginAsync(b).ConfigureAwait(false);
                return;
            case MessageType.Handshake:
                throw new ProtocolException("second handshake");
        }
        if (m.Type is not (MessageType.Logout or MessageType.Extension or MessageType.JoinRoom or MessageType.LeaveRoom
            or MessageType.SetUserVariables or MessageType.SetRoomVariables or MessageType.PublicMessage
            or MessageType.SpectatorToPlayer or MessageType.PlayerToSpectator))
        {
            throw new ProtocolException($"clients may not send {m.Type}");
        }

        if (User is not { } user)
        {
            Reply(MessageType.RequestError, ServerFrames.RequestError(m.Type, "Log in first."));
            return;
        }
        var zone = user.Zone;
        switch (m.Type)
        {
            case MessageType.Logout:
                Logout(user);
                break;
            case MessageType.Extension:
                await ExtensionAsync(user, b).ConfigureAwait(false);
                break;
            case MessageType.JoinRoom:
                {
                    var room = b.ContainsKey(Keys.RoomId) ? zone.GetRoom(Wire.Int(b, Keys.RoomId)) : zone.GetRoom(Wire.Utf(b, Keys.RoomName));
                    var error = room is null
                        ? $"No room {(b.ContainsKey(Keys.RoomId) ? Wire.Int(b, Keys.RoomId).ToString(System.Globalization.CultureInfo.InvariantCulture) : "\"" + Wire.Utf(b, Keys.RoomName) + "\"")} in zone {zone.Name}."
                        : zone.Join(user, room, Wire.OptBool(b, Keys.AsSpectator));
                    if (error is not null)
                    {
                        Reply(MessageType.RoomJoinError, ServerFrames.Error(error));
                    }

                    break;
                }
            case MessageType.LeaveRoom:
                if (MemberRoom(user, b, m.Type) is { } leaving)
                {
                    zone.Leave(user, leaving);
                }

                break;
            case MessageType.SetUserVariables:
                RequestResult(m.Type, zone.SetUserVariables(user, Variable.FromDataObject(Wire.Object(b, Keys.Variables)), fromClient: true));
                break;
            case MessageType.SetRoomVariables:
                if (MemberRoom(user, b, m.Type) is { } varRoom)
                {
                    RequestResult(m.Type, zone.SetRoomVariables(varRoom, Variable.FromDataObject(Wire.Object(b, Keys.Variables)), user));
                }

                break;
            case MessageType.PublicMessage:
                if (MemberRoom(user, b, m.Type) is { } chatRoom)
                {
                    RequestResult(m.Type, zone.PublicMessage(user, chatRoom, Wire.Utf(b, Keys.Message), Wire.OptObject(b, Keys.Data)));
                }

                break;
            case MessageType.SpectatorToPlayer:
                SwitchResult(MessageType.SpectatorToPlayerError, b, zone, r => zone.SpectatorToPlayer(user, r));
                break;
            case MessageType.PlayerToSpectator:
                SwitchResult(MessageType.PlayerToSpectatorError, b, zone, r => zone.PlayerToSpectator(user, r));
                break;
        }
    }

    private async ValueTask LoginAsync(DataObject b)
    {
        var name = Wire.Utf(b, Keys.UserName);
        var password = Wire.Utf(b, Keys.Password);
        var zoneName = Wire.Utf(b, Keys.Zone);
        var parameters = Wire.OptObject(b, Keys.Params) ?? new DataObject();
        if (User is not null)
        {
            Reply(MessageType.LoginError, ServerFrames.Error($"Already logged in as {User.Name}; log out first."));
            return;
        }
        if (_server.GetZone(zoneName) is not { } zone)
        {
            Reply(MessageType.LoginError, ServerFrames.Error($"Zone \"{zoneName}\" does not exist."));
            return;
        }
        LoginResult result;
        try
        {
            result = await zone.LoginHandler(new LoginContext(zone, name, password, parameters, _socket.RemoteEndPoint as IPEndPoint)).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            _server.Log(LogLevel.Error, $"{Describe()}: login handler of zone {zone.Name} failed for \"{name}\": {e.GetType().Name}: {e.Message}");
            Reply(MessageType.LoginError, ServerFrames.Error("The server could not check the login; try again later."));
            return;
        }
        if (!result.Accepted)
        {
            _server.Log(LogLevel.Info, $"{RemoteEndPoint}: login of \"{name}\" to zone {zone.Name} refused: {result.ErrorMessage}");
            Reply(MessageType.LoginError, ServerFrames.Error(result.ErrorMessage, result.ErrorCode));
            return;
        }
        var sessionName = result.UserName ?? name;
        if (sessionName.Length == 0 || System.Text.Encoding.UTF8.GetByteCount(sessionName) > 255)
        {
            Reply(MessageType.LoginError, ServerFrames.Error("A user name must be 1 to 255 UTF-8 bytes long."));
            return;
        }
        if (_closeReason is not null)
        {
            return;
        }

        var user = zone.Register(sessionName, this, result.Variables);
        User = user;
        var ok = new DataObject();
        lock (zone.Sync)
        {
            ok.PutDataObject(Keys.User, ServerFrames.UserObject(user, null));
        }

        ok.PutUtfString(Keys.Zone, zone.Name);
        if (result.Data is not null)
        {
            ok.PutDataObject(Keys.Data, result.Data);
        }

        Reply(MessageType.LoginOk, ok);
        _server.Log(LogLevel.Info, $"{Describe()}: logged in to zone {zone.Name}");
    }

    private void Logout(ServerUser user)
    {
        User = null;
        user.Zone.Unregister(user, "logout");
        var ok = new DataObject();
        ok.PutUtfString(Keys.Zone, user.Zone.Name);
        DataObject? data = null;
        try
        {
            data = user.Zone.LogoutHandler?.Invoke(user);
        }
        catch (Exception e)
        {
            _server.Log(LogLevel.Error, $"{Describe()}: logout handler of zone {user.Zone.Name} failed: {e.GetType().Name}: {e.Message}");
        }
        if (data is not null)
        {
            ok.PutDataObject(Keys.Data, data);
        }

        Reply(MessageType.LogoutOk, ok);
    }

    private async ValueTask ExtensionAsync(ServerUser user, DataObject b)
    {
        var command = Wire.Utf(b, Keys.Command);
        var parameters = Wire.OptObject(b, Keys.Params) ?? new DataObject();
        ServerRoom? room = null;
        if (b.ContainsKey(Keys.RoomId) && (room = MemberRoom(user, b, MessageType.Extension)) is null)
        {
            return;
        }

        var extension = room is null ? user.Zone.Extension : room.Extension;
        if (extension is null)
        {
            Reply(MessageType.RequestError, ServerFrames.RequestError(MessageType.Extension,
                $"No extension answers \"{command}\" in {(room is null ? "zone " + user.Zone.Name : "room " + room.Name)}."));
            return;
        }
        try
        {
            await extension.HandleRequestAsync(new ExtensionRequest(command, parameters, user, room)).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            _server.Log(LogLevel.Error, $"{Describe()}: extension failed on \"{command}\": {e.GetType().Name}: {e.Message}");
            Reply(MessageType.RequestError, ServerFrames.RequestError(MessageType.Extension, $"The server failed on \"{command}\"."));
        }
    }

    /// <summary>The addressed room when the user is in it; otherwise a request error is sent.</summary>
    private ServerRoom? MemberRoom(ServerUser user, DataObject b, MessageType request)
    {
        var room = user.Zone.GetRoom(Wire.Int(b, Keys.RoomId));
        if (room is not null && room.GetPlayerId(user) != 0)
        {
            return room;
        }

        Reply(MessageType.RequestError, ServerFrames.RequestError(request, "You are not in that room."));
        return null;
    }

    private void SwitchResult(MessageType errorType, DataObject b, Zone zone, Func<ServerRoom, string?> change)
    {
        var room = zone.GetRoom(Wire.Int(b, Keys.RoomId));
        var error = room is null ? "No such room." : change(room);
        if (error is not null)
        {
            Reply(errorType, ServerFrames.Error(error, 0, room));
        }
    }

    private void RequestResult(MessageType request, string? error)
    {
        if (error is not null)
        {
            Reply(MessageType.RequestError, ServerFrames.RequestError(request, error));
        }
    }

    private void Reply(MessageType type, DataObject body) =>
        Enqueue(FrameCodec.Encode(type, body, Settings.CompressThreshold));
}

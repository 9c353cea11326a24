/*
 * Changes who sits in which room and which variables users and rooms hold, and queues frames that
 * report each change. Apart from Leave, which answers with a bool, the entry points take Sync,
 * check the request, then either return a refusal text with nothing changed or apply it, queue the
 * frames and return null. A membership is recorded in room.Members, room.PlayerIds and
 * user.RoomList, which Join and LeaveLocked keep in step. Broadcast walks room.Members, so where
 * it stands relative to a membership change decides who is told.
 */
using Rooms.Protocol;

namespace Rooms.Server;

/// <summary>Joining, leaving, switching places, variables and chat: each checks and changes under
/// the zone lock and queues the frames that report it, so every member sees changes in one order.</summary>
public sealed partial class Zone
{
    /// <summary>Null on success, else the reason the join is refused. Extensions call it to seat a
    /// user the game placed (a slot machine's room); the user is told as if it had asked.</summary>
    public string? Join(ServerUser user, ServerRoom room, bool asSpectator)
    {
        lock (Sync)
        {
            // RemoveRoom sets this flag under the same lock, so a caller still holding the room
            // object cannot seat a user in a room the zone no longer lists.
            if (room.Removed)
            {
                return $"Room \"{room.Name}\" no longer exists.";
            }

            if (room.Members.Contains(user))
            {
                return $"You are already in room \"{room.Name}\".";
            }

            // Rooms joined as a spectator count too; with the default of 4, the fifth join is
            // refused.
            if (user.RoomList.Count >= MaxRoomsPerUser)
            {
                return $"You are in {MaxRoomsPerUser} rooms already; leave one first.";
            }

            // Zero means no player place, either because none was asked for or because
            // FreePlayerId found none. Both cases go on to the spectator check, so a would-be
            // player is seated as a spectator when only such a place is left, and the join still
            // returns null.
            var playerId = asSpectator ? 0 : room.FreePlayerId();
            if (playerId == 0)
            {
                if (room.SpectatorCount >= room.MaxSpectators)
                {
                    return asSpectator
                        ? $"Room \"{room.Name}\" has no free spectator place."
                        : $"Room \"{room.Name}\" is full.";
                }

                playerId = ServerRoom.SpectatorPlayerId;
            }
            // The joiner is recorded before the frames are built, so RoomObject and UserObject are
            // given a room that already holds it.
            room.Members.Add(user);
            room.PlayerIds[user] = playerId;
            user.RoomList.Add(room);

            var joined = new DataObject();
            joined.PutDataObject(Keys.Room, ServerFrames.RoomObject(room));
            user.Session.Enqueue(ServerFrames.Encode(this, MessageType.RoomJoin, joined));
            var enter = new DataObject();
            enter.PutInt(Keys.RoomId, room.Id);
            enter.PutDataObject(Keys.User, ServerFrames.UserObject(user, room));
            // The joiner has its own RoomJoin frame, so it is left out here.
            Broadcast(room, MessageType.UserEnterRoom, enter, except: user);
            return null;
        }
    }

    /// <summary>Takes the user out of the room; false when it was not in it.</summary>
    public bool Leave(ServerUser user, ServerRoom room)
    {
        lock (Sync)
        {
            // A second leave ends here, so the members get no second exit frame.
            if (!room.Members.Contains(user))
            {
                return false;
            }

            LeaveLocked(user, room);
            return true;
        }
    }

    /// <summary>The leaver is told too, so its client forgets the room.</summary>
    private void LeaveLocked(ServerUser user, ServerRoom room)
    {
        // The caller must hold Sync. The broadcast comes before the removal because it goes to
        // room.Members; the other way round the leaver would not be told. Callers looping over
        // Members or RoomList must loop over a copy, as RemoveRoom and RemoveLocked do, since both
        // lists shrink here.
        var exit = new DataObject();
        exit.PutInt(Keys.RoomId, room.Id);
        exit.PutInt(Keys.UserId, user.Id);
        Broadcast(room, MessageType.UserExitRoom, exit);
        room.Members.Remove(user);
        room.PlayerIds.Remove(user);
        user.RoomList.Remove(room);
    }

    /// <summary>
    /// Null on success, else the refusal. The user stays a member throughout; only its entry in
    /// PlayerIds changes.
    /// </summary>
    internal string? SpectatorToPlayer(ServerUser user, ServerRoom room)
    {
        lock (Sync)
        {
            if (!room.Members.Contains(user))
            {
                return $"You are not in room \"{room.Name}\".";
            }

            if (room.PlayerIdOf(user) > 0)
            {
                return $"You are a player in room \"{room.Name}\" already.";
            }

            var playerId = room.FreePlayerId();
            if (playerId == 0)
            {
                return $"Room \"{room.Name}\" has no free player place.";
            }

            room.PlayerIds[user] = playerId;
            // No one is excepted, so the user that switched gets its confirmation from this same
            // frame.
            Broadcast(room, MessageType.SpectatorToPlayerOk, Switch(room, user, playerId));
            return null;
        }
    }

    internal string? PlayerToSpectator(ServerUser user, ServerRoom room)
    {
        lock (Sync)
        {
            if (!room.Members.Contains(user))
            {
                return $"You are not in room \"{room.Name}\".";
            }

            if (room.PlayerIdOf(user) == ServerRoom.SpectatorPlayerId)
            {
                return $"You are a spectator in room \"{room.Name}\" already.";
            }

            // A room with MaxSpectators of 0 therefore refuses every such switch, and the user
            // keeps its player place.
            if (room.SpectatorCount >= room.MaxSpectators)
            {
                return $"Room \"{room.Name}\" has no free spectator place.";
            }

            room.PlayerIds[user] = ServerRoom.SpectatorPlayerId;
            Broadcast(room, MessageType.PlayerToSpectatorOk, Switch(room, user, ServerRoom.SpectatorPlayerId));
            return null;
        }
    }

    private static DataObject Switch(ServerRoom room, ServerUser user, int playerId)
    {
        var b = new DataObject();
        b.PutInt(Keys.RoomId, room.Id);
        b.PutInt(Keys.UserId, user.Id);
        b.PutInt(Keys.PlayerId, playerId);
        return b;
    }

    /// <summary>Told to the user itself and to everyone who shares a room with it, once each.</summary>
    internal string? SetUserVariables(ServerUser user, List<Variable> variables, bool fromClient)
    {
        lock (Sync)
        {
            // Counts only names the user does not hold yet, each once: holding "a" and setting
            // "a", "b", "b" adds 1.
            var added = variables.Select(v => v.Name).Distinct().Count(n => !user.VariableMap.ContainsKey(n));
            // The limit binds clients only. It is checked before anything is stored, so a refused
            // request leaves no part of its list behind.
            if (fromClient && user.VariableMap.Count + added > Server.Settings.MaxVariables)
            {
                return $"A user holds at most {Server.Settings.MaxVariables} variables.";
            }

            // When a name occurs twice in the list, the later value stays.
            foreach (var v in variables)
            {
                user.VariableMap[v.Name] = v;
            }

            var frame = ServerFrames.Encode(this, MessageType.UserVariablesUpdate, ServerFrames.Variables(Keys.UserId, user.Id, variables));
            // Starting with the user itself means it is told even when it is in no room; the set
            // drops people met in several rooms.
            var audience = new HashSet<ServerUser> { user };
            foreach (var room in user.RoomList)
            {
                audience.UnionWith(room.Members);
            }

            foreach (var member in audience)
            {
                member.Session.Enqueue(frame);
            }

            return null;
        }
    }

    /// <summary>With a <paramref name="member"/> this is a client's request and the room's policy applies.</summary>
    internal string? SetRoomVariables(ServerRoom room, List<Variable> variables, ServerUser? member)
    {
        lock (Sync)
        {
            // Without a member the call comes from server code, and membership, policy and the
            // variable limit are all skipped.
            if (member is not null)
            {
                if (!room.Members.Contains(member))
                {
                    return $"You are not in room \"{room.Name}\".";
                }

                if (!room.MembersMaySetVariables)
                {
                    return $"The variables of room \"{room.Name}\" are set by the server only.";
                }

                var added = variables.Select(v => v.Name).Distinct().Count(n => !room.VariableMap.ContainsKey(n));
                if (room.VariableMap.Count + added > Server.Settings.MaxVariables)
                {
                    return $"A room holds at most {Server.Settings.MaxVariables} variables.";
                }
            }
            foreach (var v in variables)
            {
                room.VariableMap[v.Name] = v;
            }

            Broadcast(room, MessageType.RoomVariablesUpdate, ServerFrames.Variables(Keys.RoomId, room.Id, variables));
            return null;
        }
    }

    internal string? PublicMessage(ServerUser sender, ServerRoom room, string text, DataObject? data)
    {
        lock (Sync)
        {
            if (!room.Members.Contains(sender))
            {
                return $"You are not in room \"{room.Name}\".";
            }
            if (!room.MembersMaySendPublicMessages)
            {
                return $"Room \"{room.Name}\" takes no public messages.";
            }

            var b = new DataObject();
            b.PutInt(Keys.RoomId, room.Id);
            b.PutInt(Keys.UserId, sender.Id);
            b.PutUtfString(Keys.Message, text);
            // The key is absent, not null, when the sender attached no data.
            if (data is not null)
            {
                b.PutDataObject(Keys.Data, data);
            }

            // The sender is a member and is not excepted, so it receives its own message back.
            Broadcast(room, MessageType.PublicMessage, b);
            return null;
        }
    }
}

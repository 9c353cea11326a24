using System.Globalization;
using Felt.Lua;
using Hexcore;
using Hexkit;
using Rooms;

/// <summary>Questions about the session's rooms and users, answered from what the library knows; nothing is sent.</summary>
public abstract partial class GameServerSession
{
    /// <summary>The own user's player id in the last joined room; 0 without a room or an own user.</summary>
    public int GetPlayerId() =>
        m_lastJoinedRoom is { } room && serverClient?.MySelf is { } me ? me.GetPlayerId(room) : 0;

    public LuaTable GetPlayerInfoById(int playerId)
    {
        var table = TableEnv.NewTable();
        if (m_lastJoinedRoom is not { } room)
        {
            return table;
        }

        foreach (var user in room.PlayerList)
        {
            if (user.GetPlayerId(room) == playerId)
            {
                FillPlayerRecord(table, user, room);
                break;
            }
        }

        return table;
    }

    public LuaTable GetUserInfoById(string userId)
    {
        var table = TableEnv.NewTable();
        if (m_lastJoinedRoom is not { } room)
        {
            return table;
        }

        foreach (var user in room.UserList)
        {
            if (string.Equals(user.Name, userId, StringComparison.Ordinal))
            {
                FillUserRecord(table, user, room);
                break;
            }
        }

        return table;
    }

    public LuaTable GetRoomInfo()
    {
        var table = TableEnv.NewTable();
        if (m_lastJoinedRoom is not { } room)
        {
            return table;
        }

        table.Set("Id", room.Id);
        table.Set("Name", room.Name);
        table.Set("groupId", room.GroupId);
        if (LogsRoomActions)
        {
            Log.Info("{0}GetRoomInfo Id = {1}, Name = {2}, groupId = {3}", LogPrefix, room.Id, room.Name, room.GroupId);
        }

        return table;
    }

    public LuaTable GetAllPlayerIdInRoom()
    {
        var table = TableEnv.NewTable();
        if (m_lastJoinedRoom is not { } room)
        {
            return table;
        }

        var n = 1L;
        foreach (var user in room.PlayerList)
        {
            table.Set(n++, user.GetPlayerId(room));
        }

        return table;
    }

    /// <summary>The named variables of the last joined room; nil before the first connect.</summary>
    public LuaTable? GetRoomVariable(string[] changedVars)
    {
        if (luaEnv is not { } env)
        {
            return null;
        }

        var table = env.NewTable();
        if (m_lastJoinedRoom is not { } room || changedVars is null)
        {
            return table;
        }

        foreach (var name in changedVars)
        {
            ServerValues.SetVariable(table, name, room.GetVariable(name));
        }

        return table;
    }

    /// <summary>The record <see cref="GetPlayerInfoById"/> fills.</summary>
    protected virtual void FillPlayerRecord(LuaTable table, User user, Room room) => FillUserRecord(table, user, room);

    /// <summary>The record of a user: name, player id and the display variables "n", "ic", "vl", "cp" and "fbic".</summary>
    protected virtual void FillUserRecord(LuaTable table, User user, Room room)
    {
        ArgumentNullException.ThrowIfNull(table);
        ArgumentNullException.ThrowIfNull(user);
        FillCommonRecord(table, user, room);
        table.Set("name", ServerValues.Required(user, "n").GetStringValue());
        table.Set("fbIconUrl", user.GetVariable("fbic") is { Type: VariableType.String } pic ? pic.GetStringValue() : "");
    }

    /// <summary>What both clients' user records hold.</summary>
    protected static void FillCommonRecord(LuaTable table, User user, Room room)
    {
        ArgumentNullException.ThrowIfNull(table);
        ArgumentNullException.ThrowIfNull(user);
        ArgumentNullException.ThrowIfNull(room);
        table.Set("userId", user.Name);
        table.Set("playerId", user.GetPlayerId(room));
        var icon = Math.Round(ServerValues.Number(ServerValues.Required(user, "ic")), MidpointRounding.ToEven);
        table.Set("icon", icon.ToString(CultureInfo.InvariantCulture));
        table.Set("vipLevel", ServerValues.Required(user, "vl").GetIntValue());
        table.Set("chips", ServerValues.Number(ServerValues.Required(user, "cp")));
    }

    /// <summary>The environment query tables are made in: the one taken at connect, else the run's.</summary>
    private LuaEnv TableEnv => luaEnv ?? LuaModule.Instance.ENV;
}

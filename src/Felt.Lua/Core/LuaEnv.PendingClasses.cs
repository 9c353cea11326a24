using Felt.Lua.Binding;
using static Felt.Lua.Native.LuaNative;

namespace Felt.Lua;

// A registered type's class table (and with it the binding of all its members) is made the first
// time a script names it, not when the type is registered: an export list names far more types
// than a start-up touches. Until then the name waits in the pending table, keyed by the namespace
// table it belongs in, and the namespace table's __index makes it; once made it is a plain field,
// so later reads never reach the metamethod.
public sealed unsafe partial class LuaEnv
{
    // pending[namespace table][name] = the type, as a host object; 0 until the first registration.
    private int _pendingClassesRef;
    private int _namespaceMetatableRef;

    /// <summary>Puts <paramref name="t"/> under <paramref name="name"/> in the namespace table at <paramref name="table"/>, its class table made on first read.</summary>
    private void SetPendingClass(int table, string name, Type t)
    {
        var l = _l;
        lua_checkstack(l, 8);
        var top = lua_gettop(l);
        if (!IsNamespaceTable(table))
        {
            // A class table (a type whose name is also a namespace) keeps its own metatable.
            PushString(l, name);
            PushClassTable(l, t);
            lua_rawset(l, table);
            return;
        }

        // A field already there is replaced, as a class table set at once would replace it.
        PushString(l, name);
        lua_pushnil(l);
        lua_rawset(l, table);
        PendingFor(table, create: true);
        PushString(l, name);
        PushHostObject(l, t);
        lua_rawset(l, -3);
        lua_settop(l, top);
    }

    /// <summary>Whether the table at <paramref name="table"/> has no metatable but the namespace tables' own.</summary>
    private bool IsNamespaceTable(int table)
    {
        var l = _l;
        if (lua_getmetatable(l, table) == 0)
        {
            return true;
        }

        if (_namespaceMetatableRef == 0)
        {
            Pop(l, 1);
            return false;
        }

        lua_rawgeti(l, RegistryIndex, _namespaceMetatableRef);
        var ours = lua_rawequal(l, -1, -2) != 0;
        Pop(l, 2);
        return ours;
    }

    /// <summary>Whether <paramref name="name"/> of the namespace table at <paramref name="table"/> holds a class, made or pending.</summary>
    private bool HasClassOrPending(int table, string name)
    {
        var l = _l;
        var top = lua_gettop(l);
        PushString(l, name);
        var taken = lua_rawget(l, table) > TNil;
        lua_settop(l, top);
        if (taken)
        {
            return true;
        }

        if (!PendingFor(table, create: false))
        {
            return false;
        }

        PushString(l, name);
        taken = lua_rawget(l, -2) > TNil;
        lua_settop(l, top);
        return taken;
    }

    /// <summary>
    /// Makes the pending class <paramref name="key"/> of the table at <paramref name="table"/> and
    /// stores it there: true with the class table pushed, false with nothing pushed when none waits.
    /// </summary>
    internal bool ResolvePendingClass(IntPtr l, int table, int key)
    {
        table = lua_absindex(l, table);
        key = lua_absindex(l, key);
        lua_checkstack(l, 8);
        var top = lua_gettop(l);
        if (_pendingClassesRef == 0)
        {
            return false;
        }

        lua_rawgeti(l, RegistryIndex, _pendingClassesRef);
        lua_pushvalue(l, table);
        if (lua_rawget(l, -2) != TTable)
        {
            lua_settop(l, top);
            return false;
        }

        var pending = lua_gettop(l);
        lua_pushvalue(l, key);
        lua_rawget(l, pending);
        if (HostObjectAt(l, -1) is not Type t)
        {
            lua_settop(l, top);
            return false;
        }

        lua_pushvalue(l, key);
        lua_pushnil(l);
        lua_rawset(l, pending);
        lua_settop(l, top);
        PushClassTable(l, t);
        lua_pushvalue(l, key);
        lua_pushvalue(l, -2);
        lua_rawset(l, table);
        return true;
    }

    /// <summary>Pushes the pending names of the table at <paramref name="table"/> and returns true; with <paramref name="create"/> the list and the table's __index are made when missing, otherwise false pushes nothing.</summary>
    private bool PendingFor(int table, bool create)
    {
        var l = _l;
        table = lua_absindex(l, table);
        if (_pendingClassesRef == 0)
        {
            if (!create)
            {
                return false;
            }

            lua_createtable(l, 0, 8);
            _pendingClassesRef = luaL_ref(l, RegistryIndex);
            lua_createtable(l, 0, 1);
            PushString(l, "__index");
            PushCallable(l, PendingClassCallable.Id);
            lua_rawset(l, -3);
            _namespaceMetatableRef = luaL_ref(l, RegistryIndex);
        }

        lua_rawgeti(l, RegistryIndex, _pendingClassesRef);
        lua_pushvalue(l, table);
        if (lua_rawget(l, -2) == TTable)
        {
            // Drops the pending table's root from under the list.
            lua_rotate(l, -2, -1);
            Pop(l, 1);
            return true;
        }

        Pop(l, 2);
        if (!create)
        {
            return false;
        }

        lua_createtable(l, 0, 8);
        lua_rawgeti(l, RegistryIndex, _pendingClassesRef);
        lua_pushvalue(l, table);
        lua_pushvalue(l, -3);
        lua_rawset(l, -3);
        Pop(l, 1);
        lua_rawgeti(l, RegistryIndex, _namespaceMetatableRef);
        lua_setmetatable(l, table);
        return true;
    }
}

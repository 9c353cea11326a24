/*
 * Builds host arrays, lists and dictionaries from Lua tables, converting each element through
 * Converter. A host collection of exactly the requested kind is handed back as the same object, so
 * changes to it are shared, while a table is always copied. Nil or a missing argument gives null,
 * and other values raise an argument error.
 */
using static Felt.Lua.Native.LuaNative;

namespace Felt.Lua.Conversion;

/// <summary>Lua sequences and tables copied into host collections when a parameter asks for one.</summary>
internal static class CollectionConv
{
    public static T[]? ToArray<T>(LuaEnv env, IntPtr l, int idx)
    {
        if (lua_type(l, idx) <= TNil)
        {
            return null;
        }
        if (env.HostObjectAt(l, idx) is T[] same)
        {
            return same;
        }
        if (lua_type(l, idx) != TTable)
        {
            throw Conv.Expected(l, idx, "table");
        }
        // Each element is pushed onto the stack, which would shift a negative index, so the index
        // is made absolute first.
        idx = lua_absindex(l, idx);
        // The raw length ignores a __len metamethod, and keys outside 1 to n are not copied.
        var n = (int)lua_rawlen(l, idx);
        var result = new T[n];
        for (var i = 0; i < n; i++)
        {
            lua_rawgeti(l, idx, i + 1);
            try
            {
                result[i] = Converter<T>.Read(env, l, -1);
            }
            catch (Binding.LuaArgumentException e)
            {
                // The error is rethrown against the table's own argument with the element's
                // 1-based position, since the inner index was only a stack slot.
                throw new Binding.LuaArgumentException(idx, $"element {i + 1}: {e.Message}");
            }
            finally
            {
                Pop(l, 1);
            }
        }
        return result;
    }

    public static List<T>? ToList<T>(LuaEnv env, IntPtr l, int idx)
    {
        if (env.HostObjectAt(l, idx) is List<T> same)
        {
            return same;
        }
        T[]? items = ToArray<T>(env, l, idx);
        return items == null ? null : [.. items];
    }

    public static Dictionary<TKey, TValue>? ToDictionary<TKey, TValue>(LuaEnv env, IntPtr l, int idx)
        where TKey : notnull
    {
        if (lua_type(l, idx) <= TNil)
        {
            return null;
        }
        if (env.HostObjectAt(l, idx) is Dictionary<TKey, TValue> same)
        {
            return same;
        }
        if (lua_type(l, idx) != TTable)
        {
            throw Conv.Expected(l, idx, "table");
        }
        idx = lua_absindex(l, idx);
        var result = new Dictionary<TKey, TValue>();
        // A nil key starts the traversal; each lua_next then pops the previous key and pushes the
        // next key and its value.
        lua_pushnil(l);
        while (lua_next(l, idx) != 0)
        {
            try
            {
                // Copy the key so a string conversion cannot disturb lua_next.
                lua_pushvalue(l, -2);
                TKey key = Converter<TKey>.Read(env, l, -1);
                // With the copied key on top, the value is at -2. Lua keys that convert to equal
                // host keys overwrite one another, and the last one visited stays.
                result[key] = Converter<TValue>.Read(env, l, -2);
            }
            catch (Binding.LuaArgumentException e)
            {
                // Key, value and key copy are all on the stack here, so three slots are dropped
                // before leaving.
                Pop(l, 3);
                throw new Binding.LuaArgumentException(idx, $"entry: {e.Message}");
            }
            catch
            {
                Pop(l, 3);
                throw;
            }
            // Removes the key copy and the value but leaves the original key, which lua_next needs
            // to continue.
            Pop(l, 2);
        }
        return result;
    }
}

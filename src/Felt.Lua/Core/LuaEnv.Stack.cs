/*
 * Carries values between the host and the Lua stack. PushObject picks the Lua form from the
 * runtime type and falls back to a struct pusher, then to PushHostObject; ToObject goes the other
 * way and wraps tables and functions in registry references. Strings cross as UTF-8, while
 * PushBytes and ReadSpan pass raw bytes. Each push adds one value, and the readers leave the stack
 * height as it was.
 */
using System.Buffers;
using System.Text;
using Felt.Lua.Binding;
using Felt.Lua.Conversion;
using static Felt.Lua.Native.LuaNative;

namespace Felt.Lua;

public sealed unsafe partial class LuaEnv
{
    internal static void PushString(IntPtr l, string s)
    {
        // The worst case is three bytes for each char plus one spare char, so strings of up to 169
        // chars (510 bytes) use the stack buffer and longer ones rent an array.
        var max = Encoding.UTF8.GetMaxByteCount(s.Length);
        if (max <= 512)
        {
            var buf = stackalloc byte[max];
            var n = Encoding.UTF8.GetBytes(s, new Span<byte>(buf, max));
            lua_pushlstring(l, buf, (nuint)n);
            return;
        }
        var rented = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetByteCount(s));
        try
        {
            var n = Encoding.UTF8.GetBytes(s, rented);
            // The rented array may be longer than the text, hence the explicit count. Lua copies
            // the bytes, so the array can go back to the pool afterwards.
            fixed (byte* p = rented)
            {
                lua_pushlstring(l, p, (nuint)n);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    internal static void PushBytes(IntPtr l, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes)
        {
            lua_pushlstring(l, p, (nuint)bytes.Length);
        }
    }

    /// <summary>The string at <paramref name="idx"/>, or null when the value is not a string or number.</summary>
    internal static string? ReadString(IntPtr l, int idx)
    {
        var t = lua_type(l, idx);
        if (t != TString && t != TNumber)
        {
            return null;
        }
        // Numbers are formatted here because lua_tolstring would turn the stack value itself into
        // a string, which upsets a table traversal when that value is the key.
        if (t == TNumber)
        {
            return lua_isinteger(l, idx) != 0
                ? lua_tointegerx(l, idx, null).ToString(System.Globalization.CultureInfo.InvariantCulture)
                : Conv.FormatNumber(lua_tonumberx(l, idx, null));
        }
        nuint len;
        var p = lua_tolstring(l, idx, &len);
        // Passing the length keeps zero bytes inside the string.
        return Encoding.UTF8.GetString(p, (int)len);
    }

    /// <summary>
    /// The span points into Lua's own memory, so it holds only while the string stays reachable
    /// there. A number is converted to a string in place; other types give an empty span.
    /// </summary>
    internal static ReadOnlySpan<byte> ReadSpan(IntPtr l, int idx)
    {
        nuint len;
        var p = lua_tolstring(l, idx, &len);
        return p == null ? default : new ReadOnlySpan<byte>(p, (int)len);
    }

    internal void PushReference(IntPtr l, LuaReference r)
    {
        // Registry indices belong to one state; in another they would fetch an unrelated value.
        if (r.Env != this)
        {
            throw new InvalidOperationException("the Lua reference belongs to another environment");
        }
        lua_rawgeti(l, RegistryIndex, r.CheckedReference);
    }

    /// <summary>Pushes any host value with its natural Lua form.</summary>
    internal void PushObject(IntPtr l, object? value)
    {
        switch (value)
        {
            case null: lua_pushnil(l); return;
            case string s: PushString(l, s); return;
            case bool b: lua_pushboolean(l, b ? 1 : 0); return;
            case int i: lua_pushinteger(l, i); return;
            case long i: lua_pushinteger(l, i); return;
            case double d: lua_pushnumber(l, d); return;
            case float f: lua_pushnumber(l, f); return;
            case byte[] bytes: PushBytes(l, bytes); return;
            case LuaReference r: PushReference(l, r); return;
            case short or sbyte or byte or ushort or uint: lua_pushinteger(l, Convert.ToInt64(value, null)); return;
            // Lua integers are signed 64-bit, so 9223372036854775807 still goes as an integer
            // while 9223372036854775808 becomes a float.
            case ulong u: if (u <= long.MaxValue) { lua_pushinteger(l, (long)u); } else { lua_pushnumber(l, u); } return;
            case decimal m: lua_pushnumber(l, (double)m); return;
            case char c: PushString(l, c.ToString()); return;
            case Enum e: lua_pushinteger(l, Convert.ToInt64(e, null)); return;
        }
        // Types that have a boxed pusher go through it; the rest become userdata that refer to a
        // slot.
        var boxer = StructTypes.BoxedPusher(value.GetType());
        if (boxer != null)
        {
            boxer(this, l, value);
            return;
        }
        PushHostObject(l, value);
    }

    /// <summary>Any Lua value as its natural host form.</summary>
    internal object? ToObject(IntPtr l, int idx)
    {
        switch (lua_type(l, idx))
        {
            case TBoolean: return lua_toboolean(l, idx) != 0;
            case TNumber:
                // The cast to object stops the conditional from widening the long to double, so 3
                // arrives as a long and 3.0 as a double.
                return lua_isinteger(l, idx) != 0 ? (object)lua_tointegerx(l, idx, null) : lua_tonumberx(l, idx, null);
            // Bytes pushed from a byte[] also come back as text, with invalid UTF-8 replaced.
            case TString: return ReadString(l, idx);
            case TTable:
                // luaL_ref pops what it references, so a copy is pushed to leave the value at idx
                // in place.
                lua_pushvalue(l, idx);
                return new LuaTable(this, luaL_ref(l, RegistryIndex));
            case TFunction:
                lua_pushvalue(l, idx);
                return new LuaFunction(this, luaL_ref(l, RegistryIndex));
            case TUserData: return UserdataObject(l, idx);
            case TLightUserData: return (IntPtr)lua_touserdata(l, idx);
            default: return null;
        }
    }

    internal object? UserdataObject(IntPtr l, int idx)
    {
        var h = (UserdataHeader*)lua_touserdata(l, idx);
        if (h == null || h->Magic != UserdataHeader.MagicValue)
        {
            return null;
        }
        // For an object, Value is its slot; for other kinds it goes to StructTypes.Box with the
        // data that follows the header.
        return h->Kind == UserdataHeader.KindObject ? ObjectAt(h->Value) : StructTypes.Box(h->Value, (byte*)h + UserdataHeader.Size);
    }

    /// <summary>
    /// Finer than Lua's type(): integers and light userdata have names of their own.
    /// </summary>
    internal static string TypeName(IntPtr l, int idx) => lua_type(l, idx) switch
    {
        TNone => "no value",
        TNil => "nil",
        TBoolean => "boolean",
        TLightUserData => "light userdata",
        TNumber => lua_isinteger(l, idx) != 0 ? "integer" : "number",
        TString => "string",
        TTable => "table",
        TFunction => "function",
        TUserData => "userdata",
        _ => "thread",
    };
}

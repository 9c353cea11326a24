/*
 * Keeps an unmanaged struct inside a Lua userdata block and gets it back by checking the header in
 * front of its bytes. StructTypes.Register sets Id for each struct type and must run before Push,
 * which writes that id into the header; Read, Write and Is then accept only a block that carries
 * it. Box and PushBoxed are the untyped forms, which StructTypes looks up by name through
 * reflection.
 */
using System.Runtime.CompilerServices;
using static Felt.Lua.Native.LuaNative;

namespace Felt.Lua.Binding;

/// <summary>
/// A registered unmanaged struct stored inline in userdata memory after the header: pushing and
/// reading copy the bytes, so passing one costs no managed allocation.
/// </summary>
internal static unsafe class StructBox<T> where T : unmanaged
{
    public static int Id;

    public static void Push(LuaEnv env, IntPtr l, T value)
    {
        // Header and payload share one block, so a 12-byte struct takes 16 + 12 = 28 bytes.
        var h = (UserdataHeader*)lua_newuserdatauv(l, (nuint)(UserdataHeader.Size + sizeof(T)), 0);
        h->Magic = UserdataHeader.MagicValue;
        h->Kind = UserdataHeader.KindStruct;
        h->Value = Id;
        h->Serial = 0;
        *(T*)((byte*)h + UserdataHeader.Size) = value;
        // The metatable lands on top, which puts the userdata at -2; lua_setmetatable pops it and
        // leaves the userdata as the result.
        lua_rawgeti(l, RegistryIndex, env.StructMetatable(Id));
        lua_setmetatable(l, -2);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T Read(LuaEnv env, IntPtr l, int idx)
    {
        var h = (UserdataHeader*)lua_touserdata(l, idx);
        if (h != null && h->Magic == UserdataHeader.MagicValue && h->Kind == UserdataHeader.KindStruct && h->Value == Id)
        {
            return *(T*)((byte*)h + UserdataHeader.Size);
        }
        return ReadSlow(env, l, idx);
    }

    /// <summary>Stores a changed copy back, so setting a field of a struct value changes that value.</summary>
    public static void Write(IntPtr l, int idx, T value)
    {
        var h = (UserdataHeader*)lua_touserdata(l, idx);
        if (h != null && h->Magic == UserdataHeader.MagicValue && h->Kind == UserdataHeader.KindStruct && h->Value == Id)
        {
            *(T*)((byte*)h + UserdataHeader.Size) = value;
        }
    }

    public static bool Is(IntPtr l, int idx)
    {
        var h = (UserdataHeader*)lua_touserdata(l, idx);
        return h != null && h->Magic == UserdataHeader.MagicValue && h->Kind == UserdataHeader.KindStruct && h->Value == Id;
    }

    public static object Box(byte* payload) => *(T*)payload;

    public static void PushBoxed(LuaEnv env, IntPtr l, object value) => Push(env, l, (T)value);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static T ReadSlow(LuaEnv env, IntPtr l, int idx)
    {
        // A T may also arrive as a boxed host object, which has a different header kind; anything
        // else ends in an error naming T.
        if (env.HostObjectAt(l, idx) is T boxed)
        {
            return boxed;
        }
        throw Conversion.Conv.Expected(l, idx, typeof(T).Name);
    }
}

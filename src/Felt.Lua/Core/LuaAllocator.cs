using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Felt.Lua.Native.LuaNative;

namespace Felt.Lua.Core;

/// <summary>
/// The allocator of every state: Lua's own allocator with a running total, refusing to grow past
/// the limit while Lua code runs, so a script meets Lua's own "not enough memory" error. The host's
/// pushes run outside Lua's protection, where a refused allocation would unwind through managed
/// frames; they are never refused.
/// </summary>
internal static unsafe class LuaAllocator
{
    [StructLayout(LayoutKind.Sequential)]
    public struct State
    {
        public long Used;
        public long Limit;
        public int Enforce;
    }

    public static readonly delegate* unmanaged[Cdecl]<void*, void*, nuint, nuint, void*> Function = &Allocate;

    // The library's own realloc/free, taken from a throw-away state: plain C that never calls back,
    // so it is called without a GC transition.
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<void*, void*, nuint, nuint, void*> Heap = LibraryAllocator();

    public static State* New()
    {
        var s = (State*)NativeMemory.AllocZeroed((nuint)sizeof(State));
        s->Limit = long.MaxValue;
        return s;
    }

    public static void Free(State* s) => NativeMemory.Free(s);

    private static delegate* unmanaged[Cdecl, SuppressGCTransition]<void*, void*, nuint, nuint, void*> LibraryAllocator()
    {
        var l = luaL_newstate();
        if (l == IntPtr.Zero)
        {
            throw new OutOfMemoryException("not enough memory for a Lua state");
        }
        void* ud;
        var f = lua_getallocf(l, &ud);
        lua_close(l);
        return (delegate* unmanaged[Cdecl, SuppressGCTransition]<void*, void*, nuint, nuint, void*>)f;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void* Allocate(void* ud, void* ptr, nuint osize, nuint nsize)
    {
        var s = (State*)ud;
        // Without a block, osize names the kind of object being made, not a size.
        var old = ptr == null ? 0 : (long)osize;
        var grow = (long)nsize - old;
        if (grow > 0 && s->Enforce != 0 && grow > s->Limit - s->Used)
        {
            return null;
        }
        var p = Heap(null, ptr, osize, nsize);
        if (p != null || nsize == 0)
        {
            s->Used += grow;
        }
        return p;
    }
}

using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Felt.Lua.Native;

/// <summary>
/// Direct entry points into the Lua 5.4 library that KeraLua ships. The hot call path reads and
/// pushes through these instead of KeraLua's object wrapper. Functions that cannot allocate Lua
/// memory (and so can never call the managed allocator or run a finaliser that calls back into
/// managed code) skip the GC transition; everything that may allocate keeps it.
/// </summary>
internal static unsafe partial class LuaNative
{
    public const string Lib = "lua54";
    public const int RegistryIndex = -1001000;
    public const int MultRet = -1;
    public const int RidxGlobals = 2;

    public const int TNone = -1, TNil = 0, TBoolean = 1, TLightUserData = 2, TNumber = 3, TString = 4,
        TTable = 5, TFunction = 6, TUserData = 7, TThread = 8;

    public const int Ok = 0, ErrRun = 2, ErrSyntax = 3, ErrMem = 4, ErrErr = 5;

    public static int UpvalueIndex(int i) => RegistryIndex - i;

    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition]
    public static extern int lua_gettop(IntPtr l);

    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition]
    public static extern void lua_settop(IntPtr l, int idx);

    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition]
    public static extern int lua_absindex(IntPtr l, int idx);

    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition]
    public static extern void lua_pushvalue(IntPtr l, int idx);

    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition]
    public static extern void lua_rotate(IntPtr l, int idx, int n);

    // Growing the stack allocates through the environment's allocator, which is managed code.
    [DllImport(Lib, ExactSpelling = true)]
    public static extern int lua_checkstack(IntPtr l, int n);

    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition]
    public static extern int lua_type(IntPtr l, int idx);

    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition]
    public static extern int lua_isinteger(IntPtr l, int idx);

    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition]
    public static extern double lua_tonumberx(IntPtr l, int idx, int* isnum);

    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition]
    public static extern long lua_tointegerx(IntPtr l, int idx, int* isnum);

    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition]
    public static extern int lua_toboolean(IntPtr l, int idx);

    // Converts numbers in place (allocates), so callers only pass strings here.
    [DllImport(Lib, ExactSpelling = true)]
    public static extern byte* lua_tolstring(IntPtr l, int idx, nuint* len);

    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition]
    public static extern void* lua_touserdata(IntPtr l, int idx);

    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition]
    public static extern IntPtr lua_tothread(IntPtr l, int idx);

    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition]
    public static extern int lua_pushthread(IntPtr l);

    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition]
    public static extern IntPtr lua_topointer(IntPtr l, int idx);

    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition]
    public static extern ulong lua_rawlen(IntPtr l, int idx);

    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition]
    public static extern int lua_rawequal(IntPtr l, int a, int b);

    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition]
    public static extern void lua_pushnil(IntPtr l);

    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition]
    public static extern void lua_pushnumber(IntPtr l, double n);

    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition]
    public static extern void lua_pushinteger(IntPtr l, long n);

    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition]
    public static extern void lua_pushboolean(IntPtr l, int b);

    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition]
    public static extern void lua_pushlightuserdata(IntPtr l, void* p);

    [DllImport(Lib, ExactSpelling = true)]
    public static extern byte* lua_pushlstring(IntPtr l, byte* s, nuint len);

    [DllImport(Lib, ExactSpelling = true)]
    public static extern void lua_pushcclosure(IntPtr l, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int n);

    [DllImport(Lib, ExactSpelling = true)]
    public static extern void lua_pushcclosure(IntPtr l, IntPtr fn, int n);

    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition]
    public static extern int lua_rawget(IntPtr l, int idx);

    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition]
    public static extern int lua_rawgeti(IntPtr l, int idx, long n);

    [DllImport(Lib, ExactSpelling = true)]
    public static extern void lua_createtable(IntPtr l, int narr, int nrec);

    [DllImport(Lib, ExactSpelling = true)]
    public static extern void* lua_newuserdatauv(IntPtr l, nuint size, int nuvalue);

    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition]
    public static extern int lua_getmetatable(IntPtr l, int idx);

    [DllImport(Lib, ExactSpelling = true)]
    public static extern void lua_rawset(IntPtr l, int idx);

    [DllImport(Lib, ExactSpelling = true)]
    public static extern void lua_rawseti(IntPtr l, int idx, long n);

    [DllImport(Lib, ExactSpelling = true)]
    public static extern int lua_setmetatable(IntPtr l, int idx);

    [DllImport(Lib, ExactSpelling = true)]
    public static extern int lua_pcallk(IntPtr l, int nargs, int nresults, int msgh, IntPtr ctx, IntPtr k);

    [DllImport(Lib, ExactSpelling = true)]
    public static extern int lua_next(IntPtr l, int idx);

    [DllImport(Lib, ExactSpelling = true)]
    public static extern int luaL_ref(IntPtr l, int t);

    [DllImport(Lib, ExactSpelling = true)]
    public static extern void luaL_unref(IntPtr l, int t, int r);

    [DllImport(Lib, ExactSpelling = true)]
    public static extern void luaL_where(IntPtr l, int lvl);

    [DllImport(Lib, ExactSpelling = true)]
    public static extern int luaL_loadbufferx(IntPtr l, byte* buff, nuint sz, byte* name, byte* mode);

    [DllImport(Lib, ExactSpelling = true)]
    public static extern void luaL_requiref(IntPtr l, byte* modname, IntPtr openf, int glb);

    [DllImport(Lib, ExactSpelling = true)]
    public static extern IntPtr luaL_newstate();

    [DllImport(Lib, ExactSpelling = true)]
    public static extern IntPtr lua_newstate(delegate* unmanaged[Cdecl]<void*, void*, nuint, nuint, void*> f, void* ud);

    [DllImport(Lib, ExactSpelling = true)]
    public static extern void lua_close(IntPtr l);

    [DllImport(Lib, ExactSpelling = true)]
    public static extern IntPtr lua_getallocf(IntPtr l, void** ud);

    [DllImport(Lib, ExactSpelling = true)]
    public static extern int lua_gc(IntPtr l, int what, int a, int b, int c);

    public static void Pop(IntPtr l, int n) => lua_settop(l, -n - 1);

    public static int PCall(IntPtr l, int nargs, int nresults, int msgh) => lua_pcallk(l, nargs, nresults, msgh, 0, 0);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void NewTable(IntPtr l) => lua_createtable(l, 0, 0);
}

using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Felt.Lua.Binding;
using static Felt.Lua.Native.LuaNative;

namespace Felt.Lua.Core;

/// <summary>
/// The native entry points Lua calls. They are static function pointers, so there is no delegate
/// for the GC to move or collect. No exception and no Lua error ever leaves them: failures are
/// handed to the environment, which raises them from Lua code.
/// </summary>
internal static unsafe class Dispatcher
{
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int> Call = &CallEntry;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int> Collect = &CollectEntry;

    /// <summary>Upvalue 1 holds the env slot in the high half and the callable id in the low half.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long Key(int envSlot, int callableId) => ((long)envSlot << 32) | (uint)callableId;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int CallEntry(IntPtr l)
    {
        var key = lua_tointegerx(l, UpvalueIndex(1), null);
        LuaEnv? env = null;
        HostCallable? callable = null;
        var enforce = 0;
        try
        {
            env = EnvRegistry.Get((int)(key >> 32));
            enforce = env.EnterHost();
            callable = CallableRegistry.Get((int)key);
            var results = callable.Invoke(env, l);
            env.LeaveHost(enforce);
            return results;
        }
        catch (Exception e)
        {
            if (env == null)
            {
                return 0;
            }
            var results = env.RaiseFromHost(l, e, callable);
            env.LeaveHost(enforce);
            return results;
        }
    }

    /// <summary>__gc of host object userdata: drops the host's reference to the object.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int CollectEntry(IntPtr l)
    {
        try
        {
            var slot = lua_tointegerx(l, UpvalueIndex(1), null);
            var header = (UserdataHeader*)lua_touserdata(l, 1);
            if (header != null && header->Magic == UserdataHeader.MagicValue && header->Kind == UserdataHeader.KindObject)
            {
                EnvRegistry.Get((int)slot).ReleaseHandle(header->Value, header->Serial);
            }
        }
        catch (Exception)
        {
            // A finaliser has nobody to report to; the handle is simply left for Dispose.
        }
        return 0;
    }
}

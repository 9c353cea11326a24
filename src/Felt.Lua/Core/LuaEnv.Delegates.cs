using Felt.Lua.Conversion;
using static Felt.Lua.Native.LuaNative;

namespace Felt.Lua;

public sealed partial class LuaEnv
{
    // Keyed by the function's address; a live entry keeps its function referenced, so the address
    // cannot be reused while it is in the table.
    private readonly Dictionary<IntPtr, WeakReference<LuaFunction>> _functionsByAddress = [];

    internal Delegate DelegateFor(IntPtr l, int idx, Type delegateType, Func<LuaFunction, Type, Delegate> make)
    {
        var address = lua_topointer(l, idx);
        if (!_functionsByAddress.TryGetValue(address, out var weak) || !weak.TryGetTarget(out LuaFunction? fn))
        {
            fn = (LuaFunction)ToObject(l, idx)!;
            _functionsByAddress[address] = new WeakReference<LuaFunction>(fn);
            if (_functionsByAddress.Count > 256 && _functionsByAddress.Count % 256 == 0)
            {
                PruneFunctions();
            }
        }
        return fn.DelegateFor(delegateType, make);
    }

    private void PruneFunctions()
    {
        foreach (var (key, weak) in _functionsByAddress.ToArray())
        {
            if (!weak.TryGetTarget(out _))
            {
                _functionsByAddress.Remove(key);
            }
        }
    }
}

using System.Runtime.CompilerServices;

namespace Felt.Lua.Binding;

/// <summary>The object a method is called on: argument 1 of the call.</summary>
internal static class SelfConv
{
    public static T Unbox<T>(LuaEnv env, IntPtr l) where T : struct =>
        env.UserdataObject(l, 1) is T v ? v : Fail<T>(l);

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static T Fail<T>(IntPtr l) =>
        throw new LuaArgumentException(1, $"{typeof(T).Name} expected, got {LuaEnv.TypeName(l, 1)}; call methods with ':'");
}

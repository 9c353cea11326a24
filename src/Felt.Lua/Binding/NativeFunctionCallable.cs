/*
 * Adapts a LuaNativeFunction delegate to HostCallable by wrapping the state in a LuaStack.
 */
namespace Felt.Lua.Binding;

internal sealed class NativeFunctionCallable(string name, LuaNativeFunction function) : HostCallable
{
    public override string Name { get; } = name;

    public override int Invoke(LuaEnv env, IntPtr l) => function(new LuaStack(env, l));
}

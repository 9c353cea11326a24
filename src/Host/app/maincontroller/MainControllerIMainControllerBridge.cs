using Felt.Lua;

/// <summary>Forwards <see cref="IMainController"/> calls to the functions of a Lua table.</summary>
public sealed class MainControllerIMainControllerBridge : LuaInterfaceBridge, IMainController
{
    public MainControllerIMainControllerBridge(LuaTable table)
        : base(table)
    {
    }

    public int luaReference => Reference;

    public LuaEnv luaEnv => Env;

    public void OnHostMessage(LuaTable luaTable) => Call(nameof(OnHostMessage), luaTable);
}

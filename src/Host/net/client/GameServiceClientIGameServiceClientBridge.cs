using Felt.Lua;

/// <summary>Forwards <see cref="IGameServiceClient"/> calls to the functions of a Lua table.</summary>
public sealed class GameServiceClientIGameServiceClientBridge : LuaInterfaceBridge, IGameServiceClient
{
    public GameServiceClientIGameServiceClientBridge(LuaTable table)
        : base(table)
    {
    }

    public int luaReference => Reference;

    public LuaEnv luaEnv => Env;

    public void OnReceiveReponse(LuaTable table) => Call(nameof(OnReceiveReponse), table);
}

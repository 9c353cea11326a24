using Felt.Lua;

/// <summary>Forwards <see cref="ISignInWithApple"/> calls to the functions of a Lua table.</summary>
public sealed class SignInWithAppleISignInWithAppleBridge : LuaInterfaceBridge, ISignInWithApple
{
    public SignInWithAppleISignInWithAppleBridge(LuaTable table)
        : base(table)
    {
    }

    public void OnSignInFailed(LuaTable luaTable) => Call(nameof(OnSignInFailed), luaTable);

    public void OnSignInSuccess(LuaTable luaTable) => Call(nameof(OnSignInSuccess), luaTable);

    public void OnCredentialState(LuaTable luaTable) => Call(nameof(OnCredentialState), luaTable);
}

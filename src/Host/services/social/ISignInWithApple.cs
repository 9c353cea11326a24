using Felt.Lua;

/// <summary>The scripts' table "SignInWithApple" as Sign in with Apple reports to it.</summary>
public interface ISignInWithApple
{
    void OnSignInFailed(LuaTable luaTable);

    void OnSignInSuccess(LuaTable luaTable);

    void OnCredentialState(LuaTable luaTable);
}

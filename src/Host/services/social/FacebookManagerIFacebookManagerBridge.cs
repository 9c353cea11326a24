using Felt.Lua;

/// <summary>Forwards <see cref="IFacebookManager"/> calls to the functions of a Lua table.</summary>
public sealed class FacebookManagerIFacebookManagerBridge : LuaInterfaceBridge, IFacebookManager
{
    public FacebookManagerIFacebookManagerBridge(LuaTable table)
        : base(table)
    {
    }

    public void OnInit() => Call(nameof(OnInit));

    public void OnLoginResult(LuaTable luaTable) => Call(nameof(OnLoginResult), luaTable);

    public void OnGetProfile(LuaTable luaTable) => Call(nameof(OnGetProfile), luaTable);

    public void OnGetInstalledFriends(LuaTable luaTable) => Call(nameof(OnGetInstalledFriends), luaTable);

    public void setIdsForBusiness(LuaTable luaTable) => Call(nameof(setIdsForBusiness), luaTable);
}

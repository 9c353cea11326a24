using Felt.Lua;

/// <summary>The scripts' table "FacebookManager" as the social network manager reports to it.</summary>
public interface IFacebookManager
{
    void OnInit();

    void OnLoginResult(LuaTable luaTable);

    void OnGetProfile(LuaTable luaTable);

    void OnGetInstalledFriends(LuaTable luaTable);

    void setIdsForBusiness(LuaTable luaTable);
}

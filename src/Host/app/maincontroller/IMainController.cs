using Felt.Lua;

/// <summary>The scripts' table "MainController" as the controller calls it.</summary>
public interface IMainController
{
    void OnHostMessage(LuaTable luaTable);
}

using Felt.Lua;

/// <summary>The scripts' table "IAPManager" as the store manager reports to it.</summary>
public interface IIAPManager
{
    void OnInitialized(LuaTable luaTable);

    void OnPurchaseFailed(LuaTable luaTable);

    void OnPurchaseSuccess(LuaTable luaTable);

    void OnDeferredPurchase(LuaTable luaTable);
}

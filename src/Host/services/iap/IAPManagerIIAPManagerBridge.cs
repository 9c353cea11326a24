using Felt.Lua;

/// <summary>Forwards <see cref="IIAPManager"/> calls to the functions of a Lua table.</summary>
public sealed class IAPManagerIIAPManagerBridge : LuaInterfaceBridge, IIAPManager
{
    public IAPManagerIIAPManagerBridge(LuaTable table)
        : base(table)
    {
    }

    public void OnInitialized(LuaTable luaTable) => Call(nameof(OnInitialized), luaTable);

    public void OnPurchaseFailed(LuaTable luaTable) => Call(nameof(OnPurchaseFailed), luaTable);

    public void OnPurchaseSuccess(LuaTable luaTable) => Call(nameof(OnPurchaseSuccess), luaTable);

    public void OnDeferredPurchase(LuaTable luaTable) => Call(nameof(OnDeferredPurchase), luaTable);
}

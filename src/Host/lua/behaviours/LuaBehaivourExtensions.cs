using Felt;
using Felt.Lua;

namespace Hexkit;

public static class LuaBehaivourExtensions
{
    public static LuaBehaviour AddLuaComponent(this SceneObject sceneObj, string luaPath) => LuaBehaviour.Create(sceneObj, luaPath);

    /// <summary>The results of the table's function <paramref name="funcName"/>, or null when the table has no such field.</summary>
    public static object?[]? CallFunc(this LuaTable luaTable, string funcName, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(luaTable);
        return ScriptTable.OfBehaviour(luaTable, "table").Call(funcName, args);
    }
}

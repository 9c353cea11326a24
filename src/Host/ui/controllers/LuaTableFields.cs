using Felt.Lua;

namespace Hexkit;

/// <summary>
/// Reads fields of a window's script table the way Lua does, metatables included, so a table made
/// by <c>setmetatable(o, { __index = Window })</c> finds the functions of its class.
/// </summary>
internal sealed class LuaTableFields : LuaInterfaceBridge
{
    public LuaTableFields(LuaTable table)
        : base(table)
    {
    }

    public object? Read(string name) => GetField(name);

    /// <summary>The function <paramref name="name"/> of the table; null when the field is nil; an error when it holds anything else.</summary>
    public LuaFunction? Function(string name) => Read(name) switch
    {
        null => null,
        LuaFunction function => function,
        _ => throw new LuaException("no such function " + name),
    };
}

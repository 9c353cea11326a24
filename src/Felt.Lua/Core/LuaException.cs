namespace Felt.Lua;

/// <summary>A Lua error that reached host code: the Lua message plus the Lua stack at the point of failure.</summary>
public sealed class LuaException : Exception
{
    public LuaException(string message, string? luaTraceback = null, Exception? inner = null)
        : base(message, inner)
    {
        LuaTraceback = luaTraceback ?? "";
    }

    /// <summary>The Lua traceback ("stack traceback: ...") captured by the error handler.</summary>
    public string LuaTraceback { get; }

    public override string ToString() => LuaTraceback.Length == 0 ? base.ToString() : Message + "\n" + LuaTraceback;
}

namespace Felt.Lua;

/// <summary>
/// A function written in C# against the Lua stack, for native modules: reads its arguments from
/// <paramref name="stack"/>, pushes its results and returns how many it pushed. Throwing raises a
/// Lua error in the calling script.
/// </summary>
public delegate int LuaNativeFunction(LuaStack stack);

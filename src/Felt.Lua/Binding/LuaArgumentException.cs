namespace Felt.Lua.Binding;

/// <summary>A Lua value that cannot become the host value a parameter asks for; <see cref="Index"/> is its stack slot.</summary>
internal sealed class LuaArgumentException(int index, string message) : Exception(message)
{
    public int Index { get; } = index;

    /// <summary>Set once the message names the parameter and the method.</summary>
    public bool Described { get; init; }
}

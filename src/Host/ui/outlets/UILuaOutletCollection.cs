using Felt;

namespace Hexkit;

/// <summary>Several outlet lists of one window, applied in order in place of a single outlet.</summary>
public sealed class UILuaOutletCollection : Behaviour
{
    public UILuaOutlet?[] UILuaOutlets = [];
}

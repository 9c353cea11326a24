using Felt;

namespace Hexkit;

/// <summary>The list of named objects a window binds into its script table when the script is bound.</summary>
public sealed class UILuaOutlet : Behaviour
{
    /// <summary>An authoring switch (fill names from the objects' names); the host does not read it.</summary>
    public bool FillByObjectName;

    public List<OutletInfo> OutletInfos = new();
}

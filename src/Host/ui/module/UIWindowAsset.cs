using Felt;

namespace Hexcore.UI;

/// <summary>A free text that window templates may carry for their own scripts; the module never reads it.</summary>
public sealed class UIWindowAsset : Behaviour
{
    public string StringArgument = "";
}

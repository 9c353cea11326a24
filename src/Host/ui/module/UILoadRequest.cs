using Felt;

namespace Hexcore.UI;

/// <summary>What a bridge's load delivers: the live window object, or null when the template could not be loaded.</summary>
public sealed class UILoadRequest
{
    public SceneObject? Asset { get; set; }
}

using Felt;

namespace Casino.Testing.Host;

/// <summary>A component that templates in the test bundles carry, so a loaded copy can be told apart.</summary>
public sealed class Caption : Behaviour
{
    public string text = "";
}

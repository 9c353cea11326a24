using Felt;

namespace Host.Tests.Support;

/// <summary>A component that templates in the test bundles carry, so a loaded copy can be told apart.</summary>
public sealed class Caption : Behaviour
{
    public string text = "";
}

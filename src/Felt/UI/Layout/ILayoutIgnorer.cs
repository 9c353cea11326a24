namespace Felt.UI;

/// <summary>Lets an object opt out of its parent's layout group.</summary>
public interface ILayoutIgnorer
{
    bool ignoreLayout { get; }
}

namespace Felt;

/// <summary>Base of the values a task yields to say how long it waits.</summary>
public abstract class YieldInstruction
{
}

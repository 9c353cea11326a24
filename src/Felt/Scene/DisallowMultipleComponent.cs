namespace Felt;

/// <summary>At most one component of the marked type on a scene object.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class DisallowMultipleComponent : Attribute
{
}

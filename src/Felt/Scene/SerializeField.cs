namespace Felt;

/// <summary>Marks a non-public field (or a property) as part of an object's saved state: templates and copies keep it.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SerializeField : Attribute
{
}

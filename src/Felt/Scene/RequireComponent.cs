namespace Felt;

/// <summary>Adding a component with this attribute first adds the listed components if they are missing.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = true)]
public sealed class RequireComponent : Attribute
{
    public RequireComponent(params Type[] types) => Types = types;

    public Type[] Types { get; }
}

namespace Rooms;

/// <summary>The types a user or room variable can hold.</summary>
public enum VariableType
{
    Null,
    Bool,
    Int,
    Double,
    String,
    Object,
    Array,
}

namespace Rooms;

/// <summary>One typed value: the type code and the value as an object (boxed for scalars).</summary>
public readonly record struct DataValue(DataType Type, object? Value)
{
    public static readonly DataValue Null = new(DataType.Null, null);

    public override string ToString() => Type == DataType.Null ? "null" : $"{Type}:{Value}";
}

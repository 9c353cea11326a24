namespace Rooms;

/// <summary>A value was read as a type other than the one it holds.</summary>
public sealed class DataTypeException : InvalidOperationException
{
    public DataTypeException(string key, DataType expected, DataType actual)
        : base($"The value under \"{key}\" is {actual}, not {expected}; read it with the getter of its type.")
    {
        Key = key;
        Expected = expected;
        Actual = actual;
    }

    public string Key { get; }

    public DataType Expected { get; }

    public DataType Actual { get; }
}

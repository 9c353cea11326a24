namespace Rooms;

/// <summary>A named, typed value of a user or a room. On the wire a set of variables is one
/// <see cref="DataObject"/> from name to value, which is why the types are a subset of its types.</summary>
public sealed class Variable
{
    public Variable(string name, object? value)
    {
        DataChecks.CheckKey(name);
        Name = name;
        Type = value switch
        {
            null => VariableType.Null,
            bool => VariableType.Bool,
            int => VariableType.Int,
            double => VariableType.Double,
            string => VariableType.String,
            DataObject => VariableType.Object,
            DataArray => VariableType.Array,
            _ => throw new ArgumentException(
                $"Variable \"{name}\" cannot hold {value.GetType().Name}; use bool, int, double, string, DataObject or DataArray.", nameof(value)),
        };
        if (value is string s)
        {
            DataChecks.CheckValue(new DataValue(DataType.UtfString, s));
        }

        Value = value;
    }

    public string Name { get; }

    public VariableType Type { get; }

    public object? Value { get; }

    public bool IsNull => Type == VariableType.Null;

    public bool GetBoolValue() => As<bool>(VariableType.Bool);

    public int GetIntValue() => As<int>(VariableType.Int);

    public double GetDoubleValue() => As<double>(VariableType.Double);

    public string GetStringValue() => As<string>(VariableType.String);

    public DataObject GetDataObjectValue() => As<DataObject>(VariableType.Object);

    public DataArray GetDataArrayValue() => As<DataArray>(VariableType.Array);

    public override string ToString() => $"{Name}({Type})={Value ?? "null"}";

    internal DataValue ToDataValue() => Type switch
    {
        VariableType.Null => DataValue.Null,
        VariableType.Bool => new(DataType.Bool, Value),
        VariableType.Int => new(DataType.Int, Value),
        VariableType.Double => new(DataType.Double, Value),
        VariableType.String => new(DataType.UtfString, Value),
        VariableType.Object => new(DataType.DataObject, Value),
        _ => new(DataType.DataArray, Value),
    };

    /// <summary>Null when the value's type is not a variable type, so a decoder can refuse it.</summary>
    internal static Variable? FromDataValue(string name, DataValue value) => value.Type switch
    {
        DataType.Null or DataType.Bool or DataType.Int or DataType.Double or DataType.DataObject or DataType.DataArray
            => new Variable(name, value.Value),
        DataType.UtfString => new Variable(name, value.Value),
        _ => null,
    };

    internal static DataObject ToDataObject(IEnumerable<Variable> variables)
    {
        var obj = new DataObject();
        foreach (var v in variables)
        {
            obj.Put(v.Name, v.ToDataValue());
        }

        return obj;
    }

    /// <summary>Reads a set of variables; throws <see cref="DataFormatException"/> on a value of a
    /// type that no variable can hold.</summary>
    internal static List<Variable> FromDataObject(DataObject? obj)
    {
        var list = new List<Variable>();
        if (obj is null)
        {
            return list;
        }

        foreach (var key in obj.GetKeys())
        {
            list.Add(FromDataValue(key, obj.GetValue(key)!.Value)
                ?? throw new DataFormatException($"variable \"{key}\" has type {obj.GetValue(key)!.Value.Type}, which no variable can hold"));
        }

        return list;
    }

    private T As<T>(VariableType expected)
    {
        if (Type != expected)
        {
            throw new InvalidOperationException($"Variable \"{Name}\" is {Type}, not {expected}.");
        }

        return (T)Value!;
    }
}

using System.Text;

namespace Rooms;

/// <summary>A typed key/value object: what requests, responses and variables carry. Getters of a
/// missing key give the type's default (0, false or null); use <see cref="ContainsKey"/> to tell a
/// missing key from a zero. A getter of the wrong type throws <see cref="DataTypeException"/>
/// naming the key, because guessing a conversion would hide a protocol mistake.</summary>
public sealed class DataObject
{
    private readonly Dictionary<string, DataValue> _values = new(StringComparer.Ordinal);
    private readonly List<string> _order = [];

    public static DataObject NewInstance() => new();

    public int Size => _values.Count;

    /// <summary>Keys in the order they were first put.</summary>
    public IReadOnlyList<string> GetKeys() => _order;

    public bool ContainsKey(string key) => _values.ContainsKey(key);

    public bool RemoveElement(string key)
    {
        if (!_values.Remove(key))
        {
            return false;
        }

        _order.Remove(key);
        return true;
    }

    public bool IsNull(string key) => !_values.TryGetValue(key, out var v) || v.Type == DataType.Null;

    public DataValue? GetValue(string key) => _values.TryGetValue(key, out var v) ? v : null;

    public DataType? GetType(string key) => _values.TryGetValue(key, out var v) ? v.Type : null;

    public void Put(string key, DataValue value)
    {
        DataChecks.CheckKey(key);
        DataChecks.CheckValue(value);
        if (_values.TryAdd(key, value))
        {
            _order.Add(key);
        }
        else
        {
            _values[key] = value;
        }
    }

    /// <summary>For the decoder, whose values are valid by construction.</summary>
    internal void PutDecoded(string key, DataValue value)
    {
        _values.Add(key, value);
        _order.Add(key);
    }

    public void PutNull(string key) => Put(key, DataValue.Null);
    public void PutBool(string key, bool value) => Put(key, new(DataType.Bool, value));
    public void PutByte(string key, byte value) => Put(key, new(DataType.Byte, value));
    public void PutShort(string key, short value) => Put(key, new(DataType.Short, value));
    public void PutInt(string key, int value) => Put(key, new(DataType.Int, value));
    public void PutLong(string key, long value) => Put(key, new(DataType.Long, value));
    public void PutFloat(string key, float value) => Put(key, new(DataType.Float, value));
    public void PutDouble(string key, double value) => Put(key, new(DataType.Double, value));
    public void PutUtfString(string key, string value) => Put(key, new(DataType.UtfString, value));
    public void PutText(string key, string value) => Put(key, new(DataType.Text, value));
    public void PutByteArray(string key, ByteArray value) => Put(key, new(DataType.ByteArray, value));
    public void PutByteArray(string key, byte[] value) => Put(key, new(DataType.ByteArray, new ByteArray(value)));
    public void PutBoolArray(string key, bool[] value) => Put(key, new(DataType.BoolArray, value));
    public void PutShortArray(string key, short[] value) => Put(key, new(DataType.ShortArray, value));
    public void PutIntArray(string key, int[] value) => Put(key, new(DataType.IntArray, value));
    public void PutLongArray(string key, long[] value) => Put(key, new(DataType.LongArray, value));
    public void PutFloatArray(string key, float[] value) => Put(key, new(DataType.FloatArray, value));
    public void PutDoubleArray(string key, double[] value) => Put(key, new(DataType.DoubleArray, value));
    public void PutUtfStringArray(string key, string[] value) => Put(key, new(DataType.UtfStringArray, value));
    public void PutDataArray(string key, DataArray value) => Put(key, new(DataType.DataArray, value));
    public void PutDataObject(string key, DataObject value) => Put(key, new(DataType.DataObject, value));

    public bool GetBool(string key) => Get<bool>(key, DataType.Bool);
    public byte GetByte(string key) => Get<byte>(key, DataType.Byte);
    public short GetShort(string key) => Get<short>(key, DataType.Short);
    public int GetInt(string key) => Get<int>(key, DataType.Int);
    public long GetLong(string key) => Get<long>(key, DataType.Long);
    public float GetFloat(string key) => Get<float>(key, DataType.Float);
    public double GetDouble(string key) => Get<double>(key, DataType.Double);
    public string? GetUtfString(string key) => Get<string>(key, DataType.UtfString);
    public string? GetText(string key) => Get<string>(key, DataType.Text);
    public ByteArray? GetByteArray(string key) => Get<ByteArray>(key, DataType.ByteArray);
    public bool[]? GetBoolArray(string key) => Get<bool[]>(key, DataType.BoolArray);
    public short[]? GetShortArray(string key) => Get<short[]>(key, DataType.ShortArray);
    public int[]? GetIntArray(string key) => Get<int[]>(key, DataType.IntArray);
    public long[]? GetLongArray(string key) => Get<long[]>(key, DataType.LongArray);
    public float[]? GetFloatArray(string key) => Get<float[]>(key, DataType.FloatArray);
    public double[]? GetDoubleArray(string key) => Get<double[]>(key, DataType.DoubleArray);
    public string[]? GetUtfStringArray(string key) => Get<string[]>(key, DataType.UtfStringArray);
    public DataArray? GetDataArray(string key) => Get<DataArray>(key, DataType.DataArray);
    public DataObject? GetDataObject(string key) => Get<DataObject>(key, DataType.DataObject);

    /// <summary>The compact binary form (see docs/protocol.md).</summary>
    public byte[] ToBinary() => DataCodec.Encode(this, DataLimits.Default);

    public static DataObject FromBinary(ReadOnlySpan<byte> bytes) => DataCodec.DecodeObject(bytes, DataLimits.Default);

    public override string ToString() => Describe(this, 0);

    /// <summary>Depth-capped, so that printing an object that contains itself cannot recurse forever.</summary>
    internal static string Describe(object? value, int depth)
    {
        const int MaxShownDepth = 8;
        switch (value)
        {
            case DataValue v:
                return v.Type == DataType.Null ? "null" : Describe(v.Value, depth);
            case DataObject o:
                if (depth >= MaxShownDepth)
                {
                    return "{...}";
                }

                var sb = new StringBuilder("{");
                foreach (var key in o._order)
                {
                    sb.Append(sb.Length > 1 ? ", " : "").Append(key).Append('=').Append(Describe(o._values[key], depth + 1));
                }

                return sb.Append('}').ToString();
            case DataArray a:
                if (depth >= MaxShownDepth)
                {
                    return "[...]";
                }

                return "[" + string.Join(", ", Enumerable.Range(0, a.Size).Select(i => Describe(a[i], depth + 1))) + "]";
            case string s:
                return s.Length <= 200 ? $"\"{s}\"" : $"\"{s[..200]}...\"({s.Length})";
            case Array arr:
                return $"{arr.GetType().GetElementType()!.Name}[{arr.Length}]";
            default:
                return Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) ?? "null";
        }
    }

    private T? Get<T>(string key, DataType expected)
    {
        if (!_values.TryGetValue(key, out var v) || v.Type == DataType.Null)
        {
            return default;
        }

        if (v.Type != expected)
        {
            throw new DataTypeException(key, expected, v.Type);
        }

        return (T)v.Value!;
    }
}

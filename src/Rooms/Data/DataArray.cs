/*
 * Keeps a list in which each value carries its own type tag, so one array can mix types. The
 * public Add methods tag a value and pass it through DataChecks before it is stored; AddDecoded
 * stores without that check. The typed getters all go through Get, which compares the tag with the
 * requested type and never converts. ToBinary and FromBinary hand the array to DataCodec with the
 * default limits.
 */
namespace Rooms;

/// <summary>An ordered list of typed values, the array counterpart of <see cref="DataObject"/>.
/// Index getters throw <see cref="DataTypeException"/> (naming the index) on a type mismatch and
/// <see cref="ArgumentOutOfRangeException"/> past the end.</summary>
public sealed class DataArray
{
    private readonly List<DataValue> _values = [];

    public static DataArray NewInstance() => new();

    public int Size => _values.Count;

    /// <summary>
    /// Gives the value with its tag, for callers such as the codec that branch on the type
    /// themselves.
    /// </summary>
    public DataValue this[int index] => _values[index];

    /// <summary>
    /// Checks first, so a rejected value leaves the array unchanged. A null reference given to
    /// AddUtfString, for example, throws ArgumentException; nulls are added with AddNull.
    /// </summary>
    public void Add(DataValue value)
    {
        DataChecks.CheckValue(value);
        _values.Add(value);
    }

    /// <summary>
    /// Skips DataChecks, so the caller must have paired tag and value correctly. A wrong pair would
    /// surface only later, in a cast in Get or in DataCodec.
    /// </summary>
    internal void AddDecoded(DataValue value) => _values.Add(value);

    /// <summary>
    /// Later elements move down by one, so a loop that removes while it walks should run from the
    /// end.
    /// </summary>
    public void RemoveElementAt(int index) => _values.RemoveAt(index);

    /// <summary>
    /// Needed to tell a stored null from a real zero or false, since the getters return the type's
    /// default for null.
    /// </summary>
    public bool IsNull(int index) => _values[index].Type == DataType.Null;

    public void AddNull() => Add(DataValue.Null);
    public void AddBool(bool value) => Add(new(DataType.Bool, value));
    public void AddByte(byte value) => Add(new(DataType.Byte, value));
    public void AddShort(short value) => Add(new(DataType.Short, value));
    public void AddInt(int value) => Add(new(DataType.Int, value));
    public void AddLong(long value) => Add(new(DataType.Long, value));
    public void AddFloat(float value) => Add(new(DataType.Float, value));
    public void AddDouble(double value) => Add(new(DataType.Double, value));
    /// <summary>
    /// UtfString and Text both hold a string but are distinct types: the first has a fixed byte
    /// limit checked here, and a value added as one cannot be read with the getter of the other.
    /// </summary>
    public void AddUtfString(string value) => Add(new(DataType.UtfString, value));
    public void AddText(string value) => Add(new(DataType.Text, value));
    public void AddByteArray(ByteArray value) => Add(new(DataType.ByteArray, value));
    public void AddBoolArray(bool[] value) => Add(new(DataType.BoolArray, value));
    public void AddShortArray(short[] value) => Add(new(DataType.ShortArray, value));
    public void AddIntArray(int[] value) => Add(new(DataType.IntArray, value));
    public void AddLongArray(long[] value) => Add(new(DataType.LongArray, value));
    public void AddFloatArray(float[] value) => Add(new(DataType.FloatArray, value));
    public void AddDoubleArray(double[] value) => Add(new(DataType.DoubleArray, value));
    public void AddUtfStringArray(string[] value) => Add(new(DataType.UtfStringArray, value));
    public void AddDataArray(DataArray value) => Add(new(DataType.DataArray, value));
    public void AddDataObject(DataObject value) => Add(new(DataType.DataObject, value));

    public bool GetBool(int index) => Get<bool>(index, DataType.Bool);
    public byte GetByte(int index) => Get<byte>(index, DataType.Byte);
    public short GetShort(int index) => Get<short>(index, DataType.Short);
    public int GetInt(int index) => Get<int>(index, DataType.Int);
    public long GetLong(int index) => Get<long>(index, DataType.Long);
    public float GetFloat(int index) => Get<float>(index, DataType.Float);
    public double GetDouble(int index) => Get<double>(index, DataType.Double);
    public string? GetUtfString(int index) => Get<string>(index, DataType.UtfString);
    public string? GetText(int index) => Get<string>(index, DataType.Text);
    public ByteArray? GetByteArray(int index) => Get<ByteArray>(index, DataType.ByteArray);
    public bool[]? GetBoolArray(int index) => Get<bool[]>(index, DataType.BoolArray);
    public short[]? GetShortArray(int index) => Get<short[]>(index, DataType.ShortArray);
    public int[]? GetIntArray(int index) => Get<int[]>(index, DataType.IntArray);
    public long[]? GetLongArray(int index) => Get<long[]>(index, DataType.LongArray);
    public float[]? GetFloatArray(int index) => Get<float[]>(index, DataType.FloatArray);
    public double[]? GetDoubleArray(int index) => Get<double[]>(index, DataType.DoubleArray);
    public string[]? GetUtfStringArray(int index) => Get<string[]>(index, DataType.UtfStringArray);
    public DataArray? GetDataArray(int index) => Get<DataArray>(index, DataType.DataArray);
    public DataObject? GetDataObject(int index) => Get<DataObject>(index, DataType.DataObject);

    public byte[] ToBinary() => DataCodec.Encode(this, DataLimits.Default);

    public static DataArray FromBinary(ReadOnlySpan<byte> bytes) => DataCodec.DecodeArray(bytes, DataLimits.Default);

    public override string ToString() => DataObject.Describe(this, 0);

    /// <summary>
    /// Null fits every type and yields default: GetInt gives 0, GetUtfString gives null. Otherwise
    /// the tag must match exactly: GetLong(2) on an Int throws DataTypeException naming "[2]",
    /// although the number would fit.
    /// </summary>
    private T? Get<T>(int index, DataType expected)
    {
        var v = _values[index];
        if (v.Type == DataType.Null)
        {
            return default;
        }

        if (v.Type != expected)
        {
            throw new DataTypeException($"[{index}]", expected, v.Type);
        }

        // Unboxing accepts only the exact type, which the tag comparison above has established.
        return (T)v.Value!;
    }
}

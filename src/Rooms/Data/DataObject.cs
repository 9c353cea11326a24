/*
 * Keeps keys and typed values together in one array, in insertion order. Lookups by key go through
 * IndexOf, which scans the array while it is small and asks a dictionary of positions once there
 * is one. Put checks its input, then replaces in place or hands over to Add; the decoder enters
 * through PutDecoded and skips those checks. The typed putters tag a value with its DataType, and
 * the typed getters compare that tag in Get before they cast. Array, count and index must change
 * together, because the index holds array positions.
 */
using System.Text;

namespace Rooms;

/// <summary>A typed key/value object: what requests, responses and variables carry. Getters of a
/// missing key give the type's default (0, false or null); use <see cref="ContainsKey"/> to tell a
/// missing key from a zero. A getter of the wrong type throws <see cref="DataTypeException"/>
/// naming the key, because guessing a conversion would hide a protocol mistake.</summary>
public sealed class DataObject
{
    /// <summary>Messages hold a handful of keys, which a look along an array finds faster than a
    /// hash and without the table's allocations; only larger objects get an index.</summary>
    private const int IndexedFrom = 9;

    /// <summary>
    /// Only the first _count slots are in use; the spare ones behind them are default and have a
    /// null key.
    /// </summary>
    private Entry[] _entries = [];
    private int _count;
    /// <summary>
    /// Maps a key to its position in _entries; null while there are fewer than IndexedFrom keys.
    /// </summary>
    private Dictionary<string, int>? _index;
    private KeyList? _keys;

    public DataObject()
    {
    }

    /// <summary>For the decoder, which knows how many keys follow.</summary>
    internal DataObject(int capacity) => _entries = capacity == 0 ? [] : new Entry[capacity];

    public static DataObject NewInstance() => new();

    public int Size => _count;

    /// <summary>Keys in the order they were first put.</summary>
    public IReadOnlyList<string> GetKeys() => _keys ??= new KeyList(this);

    public bool ContainsKey(string key) => IndexOf(key) >= 0;

    public bool RemoveElement(string key)
    {
        var i = IndexOf(key);
        if (i < 0)
        {
            return false;
        }

        // With 5 entries and i = 1, _count becomes 4 and the 3 entries behind the gap move down
        // one place, which keeps the order. Slot 4 then still repeats the last entry, so it is
        // reset to let go of its key and value.
        _count--;
        Array.Copy(_entries, i + 1, _entries, i, _count - i);
        _entries[_count] = default;
        // The shift changed the positions of later keys, so the old index would point at wrong
        // entries. Going from 9 keys to 8 drops the index, and lookups scan again.
        if (_index is not null)
        {
            BuildIndex();
        }

        return true;
    }

    /// <summary>
    /// True for a missing key as well as for a stored null.
    /// </summary>
    public bool IsNull(string key) => IndexOf(key) is var i && (i < 0 || _entries[i].Value.Type == DataType.Null);

    public DataValue? GetValue(string key) => IndexOf(key) is var i and >= 0 ? _entries[i].Value : null;

    /// <summary>
    /// A missing key gives null, while a stored null gives DataType.Null.
    /// </summary>
    public DataType? GetType(string key) => IndexOf(key) is var i and >= 0 ? _entries[i].Value.Type : null;

    public void Put(string key, DataValue value)
    {
        DataChecks.CheckKey(key);
        DataChecks.CheckValue(value);
        var i = IndexOf(key);
        // Replacing in place leaves the key's position alone, so the index stays valid and the key
        // keeps its place in GetKeys.
        if (i >= 0)
        {
            _entries[i].Value = value;
        }
        else
        {
            Add(key, value);
        }
    }

    /// <summary>For the decoder, whose values are valid by construction and whose keys it has
    /// checked for repeats.</summary>
    internal void PutDecoded(string key, DataValue value) => Add(key, value);

    /// <summary>Empties the object for another use; the entries' array stays.</summary>
    internal void Clear()
    {
        // Clearing the used slots releases the old keys and values while the capacity is kept. A
        // key list handed out earlier stays usable, since it reads through to this object.
        Array.Clear(_entries, 0, _count);
        _count = 0;
        _index = null;
    }

    /// <summary>
    /// The position must be below Size; it is not compared with _count here, and a spare slot would
    /// give a null key.
    /// </summary>
    internal string KeyAt(int i) => _entries[i].Key;

    internal DataValue ValueAt(int i) => _entries[i].Value;

    /// <summary>
    /// Gives the position of the key, or -1. Both paths compare ordinally, so a lookup means the
    /// same before and after the index appears.
    /// </summary>
    private int IndexOf(string key)
    {
        if (_index is not null)
        {
            return _index.TryGetValue(key, out var at) ? at : -1;
        }

        for (var i = 0; i < _count; i++)
        {
            if (string.Equals(_entries[i].Key, key, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>
    /// The key must be absent. The scan path does not notice a repeat, and the dictionary would
    /// throw on one.
    /// </summary>
    private void Add(string key, DataValue value)
    {
        if (_count == _entries.Length)
        {
            // An object started empty grows to 4, 8, then 16 slots; one sized by the decoder has
            // room for its announced keys from the start.
            Array.Resize(ref _entries, Math.Max(4, _count * 2));
        }

        _entries[_count] = new Entry { Key = key, Value = value };
        _count++;
        // An existing index needs just the new position. The ninth key finds none, so BuildIndex
        // then takes in all nine entries at once.
        if (_index is not null)
        {
            _index.Add(key, _count - 1);
        }
        else if (_count >= IndexedFrom)
        {
            BuildIndex();
        }
    }

    /// <summary>
    /// Makes the index match the array from scratch, or removes it when the object is too small to
    /// need one.
    /// </summary>
    private void BuildIndex()
    {
        if (_count < IndexedFrom)
        {
            _index = null;
            return;
        }

        _index = new Dictionary<string, int>(_count, StringComparer.Ordinal);
        for (var i = 0; i < _count; i++)
        {
            _index.Add(_entries[i].Key, i);
        }
    }

    public void PutNull(string key) => Put(key, DataValue.Null);
    public void PutBool(string key, bool value) => Put(key, new(DataType.Bool, Boxes.Of(value)));
    public void PutByte(string key, byte value) => Put(key, new(DataType.Byte, value));
    public void PutShort(string key, short value) => Put(key, new(DataType.Short, value));
    public void PutInt(string key, int value) => Put(key, new(DataType.Int, Boxes.Of(value)));
    public void PutLong(string key, long value) => Put(key, new(DataType.Long, value));
    public void PutFloat(string key, float value) => Put(key, new(DataType.Float, value));
    public void PutDouble(string key, double value) => Put(key, new(DataType.Double, value));
    /// <summary>
    /// UtfString and Text both hold a string but carry different tags, so a value put with PutText
    /// and read with GetUtfString throws DataTypeException.
    /// </summary>
    public void PutUtfString(string key, string value) => Put(key, new(DataType.UtfString, value));
    public void PutText(string key, string value) => Put(key, new(DataType.Text, value));
    public void PutByteArray(string key, ByteArray value) => Put(key, new(DataType.ByteArray, value));
    public void PutByteArray(string key, byte[] value) => Put(key, new(DataType.ByteArray, new ByteArray(value)));
    /// <summary>
    /// The array itself is stored, not a copy, and the getter returns that same array. Changes made
    /// to it later show up in this object without passing through Put.
    /// </summary>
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
                // Unwrapping a value is not nesting, so the depth stays the same.
                return v.Type == DataType.Null ? "null" : Describe(v.Value, depth);
            case DataObject o:
                // The outermost object has depth 0, so eight levels are written out and the ninth
                // appears as {...}.
                if (depth >= MaxShownDepth)
                {
                    return "{...}";
                }

                var sb = new StringBuilder("{");
                for (var i = 0; i < o._count; i++)
                {
                    // The builder starts with one brace, so a length above 1 means an entry was
                    // already written and a comma is due.
                    sb.Append(sb.Length > 1 ? ", " : "").Append(o._entries[i].Key).Append('=').Append(Describe(o._entries[i].Value, depth + 1));
                }

                return sb.Append('}').ToString();
            case DataArray a:
                if (depth >= MaxShownDepth)
                {
                    return "[...]";
                }

                return "[" + string.Join(", ", Enumerable.Range(0, a.Size).Select(i => Describe(a[i], depth + 1))) + "]";
            case string s:
                // A string of 250 characters shows its first 200, followed by its full length in
                // brackets.
                return s.Length <= 200 ? $"\"{s}\"" : $"\"{s[..200]}...\"({s.Length})";
            case Array arr:
                // Arrays of plain elements show as type and length, for example Int32[3], which
                // keeps log lines short.
                return $"{arr.GetType().GetElementType()!.Name}[{arr.Length}]";
            default:
                // The invariant culture keeps numbers the same on every machine, with a point as
                // the decimal sign.
                return Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) ?? "null";
        }
    }

    /// <summary>
    /// Shared by the typed getters: finds the entry, treats a stored null like a missing key, and
    /// refuses a differing tag.
    /// </summary>
    private T? Get<T>(string key, DataType expected)
    {
        var i = IndexOf(key);
        if (i < 0 || _entries[i].Value is { Type: DataType.Null })
        {
            return default;
        }

        var v = _entries[i].Value;
        if (v.Type != expected)
        {
            throw new DataTypeException(key, expected, v.Type);
        }

        // Unboxing needs the exact type, so a tag must go with its own CLR type: a value tagged
        // Long has to be a boxed long, not an int.
        return (T)v.Value!;
    }

    private struct Entry
    {
        public string Key;
        public DataValue Value;
    }

    /// <summary>A live view of the keys, made once per object when asked for.</summary>
    private sealed class KeyList(DataObject owner) : IReadOnlyList<string>
    {
        public int Count => owner._count;

        /// <summary>
        /// As uint a negative index becomes a huge number, so one comparison covers both ends. The
        /// bound is the count, not the array length, because spare slots have no key.
        /// </summary>
        public string this[int index] => (uint)index < (uint)owner._count ? owner._entries[index].Key : throw new ArgumentOutOfRangeException(nameof(index));

        public IEnumerator<string> GetEnumerator()
        {
            // The count is read again on each step, so keys added during the loop are visited too.
            for (var i = 0; i < owner._count; i++)
            {
                yield return owner._entries[i].Key;
            }
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }
}

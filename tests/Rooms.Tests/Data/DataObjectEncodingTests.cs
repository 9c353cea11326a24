/*
 * Pins the binary format of DataObject and DataArray and the limits that guard it. Values go
 * through ToBinary and FromBinary, or through DataCodec when a test needs its own DataLimits, and
 * are compared after the round trip. An object is written as a four-byte entry count, then for
 * each entry a one-byte key length, the key, a type code and the value. Bad input, whether
 * truncated, malformed or too deeply nested, must end in DataFormatException, while oversized keys
 * and strings are already refused by the Put methods with ArgumentException.
 */
namespace Rooms.Tests;

public class DataObjectEncodingTests
{
    /// <summary>
    /// The values sit at edges where an encoding tends to lose something: signed minimums and
    /// maximums, a byte above 127, NaN and negative zero, an empty string, and characters of two,
    /// three and four UTF-8 bytes. The Text value takes 70,002 bytes, more than a 16-bit length can
    /// express.
    /// </summary>
    public static TheoryData<DataType, object?> EveryType => new()
    {
        { DataType.Null, null },
        { DataType.Bool, true },
        { DataType.Byte, (byte)200 },
        { DataType.Short, (short)-12345 },
        { DataType.Int, int.MinValue },
        { DataType.Long, long.MaxValue },
        { DataType.Float, -1.5e-7f },
        { DataType.Double, double.NegativeInfinity },
        { DataType.UtfString, "héllo 世界 🎰" },
        { DataType.Text, new string('x', 70_000) + "é" },
        { DataType.ByteArray, new ByteArray([0, 255, 7]) },
        { DataType.BoolArray, new[] { true, false, true } },
        { DataType.ShortArray, new short[] { short.MinValue, 0, short.MaxValue } },
        { DataType.IntArray, new[] { -1, 0, int.MaxValue } },
        { DataType.LongArray, new[] { long.MinValue, 1L, 300L } },
        { DataType.FloatArray, new[] { float.NaN, 0.25f } },
        { DataType.DoubleArray, new[] { Math.PI, -0.0 } },
        { DataType.UtfStringArray, new[] { "", "a", "ü" } },
    };

    [Theory]
    [MemberData(nameof(EveryType))]
    public void Every_type_survives_the_round_trip_in_objects_and_arrays(DataType type, object? value)
    {
        var obj = new DataObject();
        obj.Put("k", new DataValue(type, value));
        // The same value also goes into an array nested in the object, because array elements have
        // no key and are reached through a different container.
        var arr = new DataArray();
        arr.Add(new DataValue(type, value));
        obj.PutDataArray("a", arr);

        var back = DataObject.FromBinary(obj.ToBinary());

        Assert.Equal(type, back.GetType("k"));
        // GetValue returns a nullable DataValue: the first Value unwraps the nullable, the second
        // is the payload.
        AssertSame(value, back.GetValue("k")!.Value.Value);
        var backArr = back.GetDataArray("a")!;
        Assert.Equal(type, backArr[0].Type);
        AssertSame(value, backArr[0].Value);
    }

    [Fact]
    public void Nested_objects_and_arrays_keep_their_structure_and_key_order()
    {
        var inner = new DataObject();
        // The keys go in as z then a, so a codec that sorted them would fail the order check
        // below.
        inner.PutInt("z", 1);
        inner.PutInt("a", 2);
        var list = new DataArray();
        list.AddDataObject(inner);
        list.AddUtfString("s");
        list.AddNull();
        var root = new DataObject();
        root.PutDataArray("list", list);
        // The same instance sits in the tree twice; it is written out in both places and each copy
        // must decode completely.
        root.PutDataObject("obj", inner);

        var back = DataObject.FromBinary(root.ToBinary());

        var backList = back.GetDataArray("list")!;
        Assert.Equal(3, backList.Size);
        Assert.Equal(["z", "a"], backList.GetDataObject(0)!.GetKeys());
        Assert.Equal("s", backList.GetUtfString(1));
        Assert.True(backList.IsNull(2));
        Assert.Equal(2, back.GetDataObject("obj")!.GetInt("a"));
    }

    [Fact]
    public void Encoding_is_big_endian_with_type_codes()
    {
        var obj = new DataObject();
        obj.PutInt("i", 0x01020304);
        // Reading the bytes in order: 0 0 0 1 is the entry count, 1 the key length, 'i' the key, 4
        // the code for Int, and 1 2 3 4 the value with its most significant byte first.
        Assert.Equal(new byte[] { 0, 0, 0, 1, 1, (byte)'i', 4, 1, 2, 3, 4 }, obj.ToBinary());
    }

    [Fact]
    public void Every_truncation_of_a_valid_encoding_is_refused()
    {
        var obj = new DataObject();
        obj.PutUtfString("name", "value");
        obj.PutLongArray("l", [1, 2]);
        obj.PutDataObject("o", new DataObject());
        var bytes = obj.ToBinary();
        // The loop stops one short of the full length, since only proper prefixes must fail. It
        // starts at 0, so empty input is covered too.
        for (var n = 0; n < bytes.Length; n++)
        {
            Assert.Throws<DataFormatException>(() => DataObject.FromBinary(bytes.AsSpan(0, n)));
        }
    }

    /// <summary>
    /// Each case breaks one rule of the layout. The first claims 2,147,483,647 entries with no
    /// bytes after the count. In the duplicate case the count is 2 and both entries are key k with
    /// type code 0, which has no value bytes. The byte 0xFF cannot occur in valid UTF-8. The
    /// trailing case is a complete empty object followed by one extra byte, so decoding must
    /// consume the whole input.
    /// </summary>
    public static TheoryData<string, byte[]> Malformed => new()
    {
        { "count larger than the bytes", [0x7F, 0xFF, 0xFF, 0xFF] },
        { "unknown type code", [0, 0, 0, 1, 1, (byte)'k', 99] },
        { "bool other than 0 or 1", [0, 0, 0, 1, 1, (byte)'k', 1, 2] },
        { "empty key", [0, 0, 0, 1, 0, 0] },
        { "duplicate key", [0, 0, 0, 2, 1, (byte)'k', 0, 1, (byte)'k', 0] },
        { "invalid UTF-8 in a key", [0, 0, 0, 1, 1, 0xFF, 0] },
        { "byte array longer than the data", [0, 0, 0, 1, 1, (byte)'k', 10, 0x7F, 0, 0, 0] },
        { "trailing bytes", [0, 0, 0, 0, 42] },
        { "huge long array claim", [0, 0, 0, 1, 1, (byte)'k', 13, 0, 1, 0, 0, 1, 2, 3] },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_input_is_refused_with_a_format_error(string why, byte[] bytes)
    {
        var e = Assert.Throws<DataFormatException>(() => DataObject.FromBinary(bytes));
        // The reason only labels the failing case when the message turns out to be empty.
        Assert.False(string.IsNullOrEmpty(e.Message), why);
    }

    [Fact]
    public void Nesting_beyond_the_depth_limit_is_refused_both_ways()
    {
        var limits = DataLimits.Default with { MaxDepth = 4 };
        var root = new DataObject();
        var cursor = root;
        // Four nested objects below the root make five levels in all. A MaxDepth of 4 must
        // therefore refuse the tree and 5 must accept it, which fixes the root as level one.
        for (var i = 0; i < 4; i++)
        {
            var next = new DataObject();
            cursor.PutDataObject("n", next);
            cursor = next;
        }
        Assert.Throws<DataFormatException>(() => DataCodec.Encode(root, limits));
        // The refusal on decoding needs bytes that are valid but too deep, so they are encoded
        // under the default limits.
        var bytes = DataCodec.Encode(root, DataLimits.Default);
        Assert.Throws<DataFormatException>(() => DataCodec.DecodeObject(bytes, limits));
        Assert.NotNull(DataCodec.DecodeObject(bytes, limits with { MaxDepth = 5 }));
    }

    [Fact]
    public void An_object_that_contains_itself_fails_to_encode_instead_of_looping()
    {
        var obj = new DataObject();
        obj.PutDataObject("self", obj);
        // The failure has the same exception type as nesting that is too deep, so callers handle
        // both alike.
        Assert.Throws<DataFormatException>(() => obj.ToBinary());
    }

    [Fact]
    public void Element_and_blob_limits_are_enforced_when_decoding()
    {
        var obj = new DataObject();
        obj.PutIntArray("a", new int[10]);
        obj.PutByteArray("b", new byte[100]);
        var bytes = obj.ToBinary();
        // Each limit is set exactly one below what the data holds, 9 against 10 elements and 99
        // against 100 bytes. The other limits stay at their defaults, so a refusal comes from the
        // one that was lowered.
        Assert.Throws<DataFormatException>(() => DataCodec.DecodeObject(bytes, DataLimits.Default with { MaxElements = 9 }));
        Assert.Throws<DataFormatException>(() => DataCodec.DecodeObject(bytes, DataLimits.Default with { MaxBlobBytes = 99 }));
    }

    [Fact]
    public void Keys_and_utf_strings_over_their_length_limits_are_refused_at_put_time()
    {
        var obj = new DataObject();
        Assert.Throws<ArgumentException>(() => obj.PutInt("", 1));
        // A key's length is stored in one byte, so 255 ASCII characters fit and 256 do not.
        Assert.Throws<ArgumentException>(() => obj.PutInt(new string('k', 256), 1));
        obj.PutInt(new string('k', 255), 1);
        // Each é takes two bytes in UTF-8, so these 40,000 characters need 80,000 bytes. That is
        // too long for a UtfString, while the same string is accepted as Text below.
        Assert.Throws<ArgumentException>(() => obj.PutUtfString("s", new string('é', 40_000)));
        obj.PutText("t", new string('é', 40_000));
        Assert.Equal(40_000, DataObject.FromBinary(obj.ToBinary()).GetText("t")!.Length);
    }

    /// <summary>
    /// Compares floating-point values by their bits where ordinary equality is too loose: Equals
    /// treats -0.0 and 0.0 as the same and accepts any NaN for any other. Everything else, null and
    /// a single double included, goes to the default case, where Assert.Equal compares arrays
    /// element by element.
    /// </summary>
    private static void AssertSame(object? expected, object? actual)
    {
        switch (expected)
        {
            case float f:
                Assert.Equal(BitConverter.SingleToInt32Bits(f), BitConverter.SingleToInt32Bits((float)actual!));
                break;
            case float[] fa:
                Assert.Equal(fa.Select(BitConverter.SingleToInt32Bits), ((float[])actual!).Select(BitConverter.SingleToInt32Bits));
                break;
            case double[] da:
                Assert.Equal(da.Select(BitConverter.DoubleToInt64Bits), ((double[])actual!).Select(BitConverter.DoubleToInt64Bits));
                break;
            default:
                Assert.Equal(expected, actual);
                break;
        }
    }
}

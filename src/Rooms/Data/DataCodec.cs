/*
 * Writes data objects and arrays as bytes and reads them back through DataReader. Encoding starts
 * at depth 1 in WriteObject or WriteArray; both send each element to WriteValue, which calls them
 * again, one level deeper, for nested containers. Depth, element counts and blob sizes are held to
 * the DataLimits passed along, and a breach throws DataFormatException. The decoding methods
 * differ in whether they fill a given object and whether bytes may follow the root.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.Text;

namespace Rooms;

/// <summary>The compact binary encoding of <see cref="DataObject"/> and <see cref="DataArray"/>:
/// big-endian numbers, one type byte per value, four-byte counts, one-byte key lengths, two-byte
/// UTF string lengths. The layout is written out in docs/protocol.md.</summary>
public static class DataCodec
{
    /// <summary>
    /// Throws on invalid bytes instead of replacing them. Writing uses Encoding.UTF8, which turns
    /// an unpaired surrogate into the replacement character, so written strings remain valid for
    /// this decoder.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    public static byte[] Encode(DataObject obj, DataLimits limits)
    {
        var w = new ArrayBufferWriter<byte>(256);
        Write(w, obj, limits);
        return w.WrittenSpan.ToArray();
    }

    public static byte[] Encode(DataArray arr, DataLimits limits)
    {
        var w = new ArrayBufferWriter<byte>(256);
        WriteArray(w, arr, limits, 1);
        return w.WrittenSpan.ToArray();
    }

    /// <summary>
    /// Appends straight to the caller's writer. If a limit is exceeded midway, the bytes written
    /// until then are already in it, so the caller must discard them.
    /// </summary>
    public static void Write(IBufferWriter<byte> w, DataObject obj, DataLimits limits) => WriteObject(w, obj, limits, 1);

    public static DataObject DecodeObject(ReadOnlySpan<byte> bytes, DataLimits limits)
    {
        var r = new DataReader(bytes, limits);
        var obj = r.ReadObject(1);
        // The root must be all there is in the span; the overload that reports consumed omits this
        // call, so other data may follow the object.
        r.EnsureEnd();
        return obj;
    }

    /// <summary>Decodes into <paramref name="into"/>, which is emptied first; the objects nested in it are new.</summary>
    internal static DataObject DecodeObject(ReadOnlySpan<byte> bytes, DataLimits limits, DataObject into)
    {
        var r = new DataReader(bytes, limits);
        var obj = r.ReadObject(1, into);
        r.EnsureEnd();
        return obj;
    }

    public static DataArray DecodeArray(ReadOnlySpan<byte> bytes, DataLimits limits)
    {
        var r = new DataReader(bytes, limits);
        var arr = r.ReadArray(1);
        r.EnsureEnd();
        return arr;
    }

    /// <summary>Reads one object from the front of <paramref name="bytes"/> and reports how many bytes it took.</summary>
    public static DataObject DecodeObject(ReadOnlySpan<byte> bytes, DataLimits limits, out int consumed)
    {
        var r = new DataReader(bytes, limits);
        var obj = r.ReadObject(1);
        consumed = r.Position;
        return obj;
    }

    /// <summary>
    /// Writes the count, then for each entry the key length, the key and the value. An object with
    /// only "hp" as the Int 5 takes 4 + 1 + 2 + 1 + 4 = 12 bytes, the second 1 being the type byte.
    /// </summary>
    private static void WriteObject(IBufferWriter<byte> w, DataObject obj, DataLimits limits, int depth)
    {
        // Also stops an object that contains itself: the recursion ends with an exception at the
        // depth limit rather than overflowing the stack.
        CheckDepth(depth, limits);
        CheckCount(obj.Size, limits);
        WriteU32(w, (uint)obj.Size);
        for (var i = 0; i < obj.Size; i++)
        {
            var key = obj.KeyAt(i);
            var keyLength = Encoding.UTF8.GetByteCount(key);
            var span = w.GetSpan(1 + keyLength);
            // The cast keeps only the low eight bits, so it depends on keys staying within one
            // byte of length; a length of 256 would be written as 0.
            span[0] = (byte)keyLength;
            Encoding.UTF8.GetBytes(key, span[1..]);
            w.Advance(1 + keyLength);
            WriteValue(w, obj.ValueAt(i), limits, depth);
        }
    }

    private static void WriteArray(IBufferWriter<byte> w, DataArray arr, DataLimits limits, int depth)
    {
        CheckDepth(depth, limits);
        CheckCount(arr.Size, limits);
        WriteU32(w, (uint)arr.Size);
        for (var i = 0; i < arr.Size; i++)
        {
            WriteValue(w, arr[i], limits, depth);
        }
    }

    /// <summary>
    /// The type byte comes first and tells the reader how to take what follows; Null has no further
    /// bytes. Scalars stay at the given depth, only nested containers add one.
    /// </summary>
    private static void WriteValue(IBufferWriter<byte> w, DataValue v, DataLimits limits, int depth)
    {
        WriteU8(w, (byte)v.Type);
        switch (v.Type)
        {
            case DataType.Null: break;
            case DataType.Bool: WriteU8(w, (bool)v.Value! ? (byte)1 : (byte)0); break;
            case DataType.Byte: WriteU8(w, (byte)v.Value!); break;
            case DataType.Short: WriteShort(w, (short)v.Value!); break;
            // Two casts, because a boxed int can only be unboxed as int. The bits are kept, so -1
            // is written as FF FF FF FF.
            case DataType.Int: WriteU32(w, (uint)(int)v.Value!); break;
            case DataType.Long: WriteLong(w, (long)v.Value!); break;
            // Writes the IEEE bit pattern, so NaN and negative zero keep their form.
            case DataType.Float: WriteU32(w, BitConverter.SingleToUInt32Bits((float)v.Value!)); break;
            case DataType.Double: WriteLong(w, BitConverter.DoubleToInt64Bits((double)v.Value!)); break;
            case DataType.UtfString: WriteUtf((string)v.Value!, w); break;
            // Encoded to a separate array first, as the byte count has to precede the text and is
            // what the blob limit measures.
            case DataType.Text: WriteBlob(w, Encoding.UTF8.GetBytes((string)v.Value!), limits); break;
            case DataType.ByteArray: WriteBlob(w, ((ByteArray)v.Value!).Bytes, limits); break;
            case DataType.BoolArray:
                WriteNumbers(w, (bool[])v.Value!, limits, static (w, b) => WriteU8(w, b ? (byte)1 : (byte)0)); break;
            case DataType.ShortArray: WriteNumbers(w, (short[])v.Value!, limits, WriteShort); break;
            case DataType.IntArray: WriteNumbers(w, (int[])v.Value!, limits, static (w, x) => WriteU32(w, (uint)x)); break;
            case DataType.LongArray: WriteNumbers(w, (long[])v.Value!, limits, WriteLong); break;
            case DataType.FloatArray:
                WriteNumbers(w, (float[])v.Value!, limits, static (w, x) => WriteU32(w, BitConverter.SingleToUInt32Bits(x))); break;
            case DataType.DoubleArray:
                WriteNumbers(w, (double[])v.Value!, limits, static (w, x) => WriteLong(w, BitConverter.DoubleToInt64Bits(x))); break;
            case DataType.UtfStringArray: WriteNumbers(w, (string[])v.Value!, limits, static (w, s) => WriteUtf(s, w)); break;
            case DataType.DataArray: WriteArray(w, (DataArray)v.Value!, limits, depth + 1); break;
            case DataType.DataObject: WriteObject(w, (DataObject)v.Value!, limits, depth + 1); break;
            default: throw new InvalidOperationException($"Unknown type {v.Type}.");
        }
    }

    /// <summary>
    /// Writes any array of one element type, strings included: a count, then the items without type
    /// bytes of their own. A short[] of 3 items takes 4 + 6 = 10 bytes after its type byte.
    /// </summary>
    private static void WriteNumbers<T>(IBufferWriter<byte> w, T[] items, DataLimits limits, Action<IBufferWriter<byte>, T> write)
    {
        CheckCount(items.Length, limits);
        WriteU32(w, (uint)items.Length);
        foreach (var item in items)
        {
            write(w, item);
        }
    }

    private static void WriteUtf(string s, IBufferWriter<byte> w)
    {
        var length = Encoding.UTF8.GetByteCount(s);
        // Checked before the cast to ushort below, which would otherwise cut the length and leave
        // the reader out of step with the bytes.
        if (length > DataLimits.MaxUtfStringBytes)
        {
            throw new DataFormatException($"A UTF string holds at most {DataLimits.MaxUtfStringBytes} bytes.");
        }

        var span = w.GetSpan(2 + length);
        BinaryPrimitives.WriteUInt16BigEndian(span, (ushort)length);
        Encoding.UTF8.GetBytes(s, span[2..]);
        w.Advance(2 + length);
    }

    /// <summary>
    /// Shared by Text and byte arrays: a four-byte length and the raw bytes, limited by the
    /// caller's DataLimits and not by the fixed UTF string limit.
    /// </summary>
    private static void WriteBlob(IBufferWriter<byte> w, byte[] bytes, DataLimits limits)
    {
        if (bytes.Length > limits.MaxBlobBytes)
        {
            throw new DataFormatException($"A text or byte array holds at most {limits.MaxBlobBytes} bytes ({bytes.Length} given).");
        }

        WriteU32(w, (uint)bytes.Length);
        w.Write(bytes);
    }

    private static void CheckDepth(int depth, DataLimits limits)
    {
        if (depth > limits.MaxDepth)
        {
            throw new DataFormatException($"Objects and arrays nest at most {limits.MaxDepth} deep (or an object contains itself).");
        }
    }

    /// <summary>
    /// Applies to each container by itself, not to the total across nested ones.
    /// </summary>
    private static void CheckCount(int count, DataLimits limits)
    {
        if (count > limits.MaxElements)
        {
            throw new DataFormatException($"An object or array holds at most {limits.MaxElements} elements ({count} given).");
        }
    }

    private static void WriteU8(IBufferWriter<byte> w, byte b)
    {
        // GetSpan only lends space of at least the requested size; the byte counts as written once
        // Advance is called. The other writers follow the same pattern.
        w.GetSpan(1)[0] = b;
        w.Advance(1);
    }

    private static void WriteShort(IBufferWriter<byte> w, short x)
    {
        BinaryPrimitives.WriteInt16BigEndian(w.GetSpan(2), x);
        w.Advance(2);
    }

    private static void WriteU32(IBufferWriter<byte> w, uint x)
    {
        BinaryPrimitives.WriteUInt32BigEndian(w.GetSpan(4), x);
        w.Advance(4);
    }

    private static void WriteLong(IBufferWriter<byte> w, long x)
    {
        BinaryPrimitives.WriteInt64BigEndian(w.GetSpan(8), x);
        w.Advance(8);
    }

    /// <summary>
    /// Turns the decoder's exception into DataFormatException, so bad text is reported like other
    /// malformed data and RoomsClient.OnMessage catches it with the rest.
    /// </summary>
    internal static string DecodeUtf8(ReadOnlySpan<byte> bytes)
    {
        try
        {
            return StrictUtf8.GetString(bytes);
        }
        catch (DecoderFallbackException e)
        {
            throw new DataFormatException("A string is not valid UTF-8.", e);
        }
    }
}

/*
 * Walks once through a span of big-endian data and builds objects, arrays and values from it.
 * ReadObject and ReadArray read a count and then call ReadValue for each element, which reads a
 * type code and recurses for nested containers. All bytes are fetched through Take, which checks
 * the remaining length and moves Position. A caller reads the top-level value first and then calls
 * EnsureEnd to refuse leftovers. This is a mutable struct, so a copy advances on its own; pass it
 * by reference.
 */
using System.Buffers.Binary;

namespace Rooms;

/// <summary>Decoder over untrusted bytes. Every count is checked against the bytes that remain
/// before anything is allocated, so the memory a message can cost is bounded by its length.</summary>
internal ref struct DataReader
{
    private readonly ReadOnlySpan<byte> _bytes;
    private readonly DataLimits _limits;

    public DataReader(ReadOnlySpan<byte> bytes, DataLimits limits)
    {
        _bytes = bytes;
        _limits = limits;
        Position = 0;
    }

    /// <summary>
    /// Offset of the next unread byte; it only moves forward, in Take.
    /// </summary>
    public int Position { get; private set; }

    private readonly int Remaining => _bytes.Length - Position;

    public readonly void EnsureEnd()
    {
        if (Remaining != 0)
        {
            throw new DataFormatException($"{Remaining} bytes follow the encoded value.");
        }
    }

    public DataObject ReadObject(int depth, DataObject? into = null)
    {
        CheckDepth(depth);
        // An entry has at least a key length byte and a type byte, so 2 per entry is a lower
        // bound. The check comes before the object is sized by the count.
        var count = ReadCount(2);
        var obj = into ?? new DataObject(count);
        // A reused object may still hold old entries, which would clash with the new keys. If
        // decoding fails later, it is left holding the entries read so far.
        obj.Clear();
        for (var i = 0; i < count; i++)
        {
            var keyLength = ReadU8();
            if (keyLength == 0)
            {
                throw new DataFormatException("An object has an empty key.");
            }

            var key = DecodeShort(Take(keyLength));
            // PutDecoded does not look for repeats, so this must come first. In a small object a
            // second entry would otherwise be stored where lookups cannot reach it.
            if (obj.ContainsKey(key))
            {
                throw new DataFormatException($"An object holds the key \"{key}\" twice.");
            }

            obj.PutDecoded(key, ReadValue(depth));
        }
        return obj;
    }

    public DataArray ReadArray(int depth)
    {
        CheckDepth(depth);
        // The smallest element is a null, which is its type byte alone.
        var count = ReadCount(1);
        var arr = new DataArray();
        for (var i = 0; i < count; i++)
        {
            arr.AddDecoded(ReadValue(depth));
        }

        return arr;
    }

    /// <summary>
    /// The depth is that of the container holding the value, so nested containers get one more.
    /// With a limit of 32, an object at depth 32 may hold scalars, but an object inside it is
    /// refused.
    /// </summary>
    private DataValue ReadValue(int depth)
    {
        var type = (DataType)ReadU8();
        // Scalars are boxed as the exact type that the getters of DataObject unbox. A code without
        // an arm, such as 19, is refused.
        var value = type switch
        {
            DataType.Null => null,
            DataType.Bool => Boxes.Of(ReadBool()),
            DataType.Byte => ReadU8(),
            DataType.Short => BinaryPrimitives.ReadInt16BigEndian(Take(2)),
            DataType.Int => Boxes.Of(BinaryPrimitives.ReadInt32BigEndian(Take(4))),
            DataType.Long => BinaryPrimitives.ReadInt64BigEndian(Take(8)),
            DataType.Float => BinaryPrimitives.ReadSingleBigEndian(Take(4)),
            DataType.Double => BinaryPrimitives.ReadDoubleBigEndian(Take(8)),
            DataType.UtfString => ReadUtf(),
            DataType.Text => DataCodec.DecodeUtf8(Take(ReadBlobLength())),
            DataType.ByteArray => new ByteArray(Take(ReadBlobLength()).ToArray()),
            DataType.BoolArray => ReadBools(),
            DataType.ShortArray => ReadShorts(),
            DataType.IntArray => ReadInts(),
            DataType.LongArray => ReadLongs(),
            DataType.FloatArray => ReadFloats(),
            DataType.DoubleArray => ReadDoubles(),
            DataType.UtfStringArray => ReadUtfs(),
            DataType.DataArray => ReadArray(depth + 1),
            DataType.DataObject => ReadObject(depth + 1),
            _ => throw new DataFormatException($"Unknown type code {(byte)type}."),
        };
        return new DataValue(type, value);
    }

    private bool ReadBool() => ReadU8() switch
    {
        0 => false,
        1 => true,
        var b => throw new DataFormatException($"A bool is encoded as {b}; only 0 and 1 are valid."),
    };

    /// <summary>
    /// The inner Take reads the two length bytes before the outer one reads the text: 00 05 is
    /// followed by 5 bytes.
    /// </summary>
    private string ReadUtf() => DecodeShort(Take(BinaryPrimitives.ReadUInt16BigEndian(Take(2))));

    /// <summary>
    /// The table answers for short ASCII; a null from it means the bytes need the full UTF-8
    /// decoder.
    /// </summary>
    private static string DecodeShort(ReadOnlySpan<byte> bytes) => ShortStrings.TryGet(bytes) ?? DataCodec.DecodeUtf8(bytes);

    private bool[] ReadBools()
    {
        var a = new bool[ReadCount(1)];
        for (var i = 0; i < a.Length; i++)
        {
            a[i] = ReadBool();
        }

        return a;
    }

    private short[] ReadShorts()
    {
        // ReadCount has confirmed that all elements fit, so the reads in the loop cannot run
        // short. The same holds for the other fixed-size number arrays.
        var a = new short[ReadCount(2)];
        for (var i = 0; i < a.Length; i++)
        {
            a[i] = BinaryPrimitives.ReadInt16BigEndian(Take(2));
        }

        return a;
    }

    private int[] ReadInts()
    {
        var a = new int[ReadCount(4)];
        for (var i = 0; i < a.Length; i++)
        {
            a[i] = BinaryPrimitives.ReadInt32BigEndian(Take(4));
        }

        return a;
    }

    private long[] ReadLongs()
    {
        var a = new long[ReadCount(8)];
        for (var i = 0; i < a.Length; i++)
        {
            a[i] = BinaryPrimitives.ReadInt64BigEndian(Take(8));
        }

        return a;
    }

    private float[] ReadFloats()
    {
        var a = new float[ReadCount(4)];
        for (var i = 0; i < a.Length; i++)
        {
            a[i] = BinaryPrimitives.ReadSingleBigEndian(Take(4));
        }

        return a;
    }

    private double[] ReadDoubles()
    {
        var a = new double[ReadCount(8)];
        for (var i = 0; i < a.Length; i++)
        {
            a[i] = BinaryPrimitives.ReadDoubleBigEndian(Take(8));
        }

        return a;
    }

    private string[] ReadUtfs()
    {
        // Two bytes cover just the length prefix of each string, so the contents can still run
        // out, and Take then throws.
        var a = new string[ReadCount(2)];
        for (var i = 0; i < a.Length; i++)
        {
            a[i] = ReadUtf();
        }

        return a;
    }

    /// <summary>A count, refused when even the smallest element of that many would not fit.</summary>
    private int ReadCount(int minElementBytes)
    {
        var count = BinaryPrimitives.ReadUInt32BigEndian(Take(4));
        // Comparing unsigned keeps a count above int.MaxValue from turning negative and slipping
        // under the limit.
        if (count > (uint)_limits.MaxElements)
        {
            throw new DataFormatException($"An object or array claims {count} elements; at most {_limits.MaxElements} are allowed.");
        }

        // The product is a long because MaxElements can be set high enough to overflow an int. A
        // claim of 1000 ints needs 4000 bytes and is refused when 3999 remain.
        if ((long)count * minElementBytes > Remaining)
        {
            throw new DataFormatException($"An object or array claims {count} elements but only {Remaining} bytes follow.");
        }

        return (int)count;
    }

    /// <summary>
    /// Checks only the limit; the Take that follows checks the length against the bytes left,
    /// before any copy is made.
    /// </summary>
    private int ReadBlobLength()
    {
        var length = BinaryPrimitives.ReadUInt32BigEndian(Take(4));
        if (length > (uint)_limits.MaxBlobBytes)
        {
            throw new DataFormatException($"A text or byte array claims {length} bytes; at most {_limits.MaxBlobBytes} are allowed.");
        }

        return (int)length;
    }

    private readonly void CheckDepth(int depth)
    {
        if (depth > _limits.MaxDepth)
        {
            throw new DataFormatException($"Objects and arrays nest deeper than {_limits.MaxDepth}.");
        }
    }

    private byte ReadU8() => Take(1)[0];

    private ReadOnlySpan<byte> Take(int count)
    {
        // Comparing with what remains avoids adding count to Position, which could overflow. A
        // refused read leaves Position unchanged.
        if (count > Remaining)
        {
            throw new DataFormatException($"The data ends early: {count} bytes needed, {Remaining} left.");
        }

        // The span is a view of the input, so callers decode or copy it.
        var span = _bytes.Slice(Position, count);
        Position += count;
        return span;
    }
}

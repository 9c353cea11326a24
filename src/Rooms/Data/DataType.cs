namespace Rooms;

/// <summary>The type of a value held by a <see cref="DataObject"/> or <see cref="DataArray"/>.
/// The numbers are the type codes on the wire and must never change.</summary>
public enum DataType : byte
{
    Null = 0,
    Bool = 1,
    Byte = 2,
    Short = 3,
    Int = 4,
    Long = 5,
    Float = 6,
    Double = 7,
    UtfString = 8,
    BoolArray = 9,
    ByteArray = 10,
    ShortArray = 11,
    IntArray = 12,
    LongArray = 13,
    FloatArray = 14,
    DoubleArray = 15,
    UtfStringArray = 16,
    DataArray = 17,
    DataObject = 18,
    Text = 20,
}

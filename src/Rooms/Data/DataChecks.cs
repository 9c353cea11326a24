/*
 * Rejects keys and values that DataCodec could not write in its format. CheckValue demands that
 * the type tag and the runtime type of the value agree, which the codec's casts rely on. Strings
 * are measured in UTF-8 bytes, not characters, because that is what their length fields count.
 */
using System.Text;

namespace Rooms;

/// <summary>Checks at put time, so a value that could never be encoded fails where it was made
/// rather than later on a background thread.</summary>
internal static class DataChecks
{
    /// <summary>
    /// The codec stores a key's length in a single byte, hence the upper bound. "é" counts as 2.
    /// </summary>
    public static void CheckKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        var bytes = Encoding.UTF8.GetByteCount(key);
        if (bytes is 0 or > DataLimits.MaxKeyBytes)
        {
            throw new ArgumentException($"A key must be 1 to {DataLimits.MaxKeyBytes} UTF-8 bytes long; \"{Shorten(key)}\" has {bytes}.", nameof(key));
        }
    }

    public static void CheckValue(DataValue value)
    {
        // Matches exact types without conversion: an int tagged Long fails. The size of Text and
        // byte arrays is not checked here, as their limit comes from the DataLimits given to the
        // encoder.
        var ok = value.Type switch
        {
            DataType.Null => value.Value is null,
            DataType.Bool => value.Value is bool,
            DataType.Byte => value.Value is byte,
            DataType.Short => value.Value is short,
            DataType.Int => value.Value is int,
            DataType.Long => value.Value is long,
            DataType.Float => value.Value is float,
            DataType.Double => value.Value is double,
            DataType.UtfString => value.Value is string s && CheckUtf(s),
            DataType.Text => value.Value is string,
            DataType.ByteArray => value.Value is ByteArray,
            DataType.BoolArray => value.Value is bool[],
            DataType.ShortArray => value.Value is short[],
            DataType.IntArray => value.Value is int[],
            DataType.LongArray => value.Value is long[],
            DataType.FloatArray => value.Value is float[],
            DataType.DoubleArray => value.Value is double[],
            DataType.UtfStringArray => value.Value is string[] a && Array.TrueForAll(a, x => x is not null && CheckUtf(x)),
            DataType.DataArray => value.Value is DataArray,
            DataType.DataObject => value.Value is DataObject,
            _ => false,
        };
        if (!ok)
        {
            throw new ArgumentException($"A {value.Type} value cannot hold {value.Value?.GetType().Name ?? "null"}.", nameof(value));
        }
    }

    /// <summary>
    /// Never returns false: an overlong string throws its own, clearer message, and the true result
    /// only lets the call sit inside a pattern.
    /// </summary>
    private static bool CheckUtf(string s)
    {
        var bytes = Encoding.UTF8.GetByteCount(s);
        if (bytes > DataLimits.MaxUtfStringBytes)
        {
            throw new ArgumentException($"A UTF string holds at most {DataLimits.MaxUtfStringBytes} UTF-8 bytes ({bytes} given); put longer strings as Text.");
        }

        return true;
    }

    /// <summary>
    /// Keeps an oversized key from flooding the error message: 41 characters become the first 40
    /// plus "...".
    /// </summary>
    private static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "...";
}

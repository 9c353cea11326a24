/*
 * Turns body fields into typed values through two helpers: Required throws a ProtocolException
 * when a field is absent or of another type, and Optional gives null when it is absent or Null but
 * still throws on another type. The casts in the public readers rely on that type check having
 * passed.
 */
namespace Rooms.Protocol;

/// <summary>Reads required fields of message bodies; a missing or mistyped field is a protocol
/// violation of the peer, not a programming error here. One lookup per field and no delegates:
/// every request goes through here.</summary>
internal static class Wire
{
    public static int Int(DataObject body, string key) => (int)Required(body, key, DataType.Int);

    public static string Utf(DataObject body, string key) => (string)Required(body, key, DataType.UtfString);

    public static DataObject Object(DataObject body, string key) => (DataObject)Required(body, key, DataType.DataObject);

    public static DataArray Array(DataObject body, string key) => (DataArray)Required(body, key, DataType.DataArray);

    /// <summary>
    /// Absent and Null both read as false.
    /// </summary>
    public static bool OptBool(DataObject body, string key) => Optional(body, key, DataType.Bool) is true;

    /// <summary>
    /// The fallback covers only an absent key; a present field goes through Required, so a Null
    /// there throws.
    /// </summary>
    public static int OptInt(DataObject body, string key, int fallback) =>
        body.ContainsKey(key) ? Int(body, key) : fallback;

    public static string? OptUtf(DataObject body, string key) => (string?)Optional(body, key, DataType.UtfString);

    public static DataObject? OptObject(DataObject body, string key) => (DataObject?)Optional(body, key, DataType.DataObject);

    private static object Required(DataObject body, string key, DataType type)
    {
        var value = body.GetValue(key);
        // A field holding Null fails here too, since its type differs from the one asked for.
        if (value is not { } v || v.Type != type)
        {
            throw new ProtocolException($"field \"{key}\" must be {type}, found {value?.Type.ToString() ?? "nothing"}");
        }

        return v.Value!;
    }

    private static object? Optional(DataObject body, string key, DataType type)
    {
        if (body.GetValue(key) is not { } v || v.Type == DataType.Null)
        {
            return null;
        }

        if (v.Type != type)
        {
            throw new ProtocolException($"field \"{key}\" must be {type}, found {v.Type}");
        }

        return v.Value;
    }
}

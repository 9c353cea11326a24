namespace Rooms.Protocol;

/// <summary>Reads required fields of message bodies; a missing or mistyped field is a protocol
/// violation of the peer, not a programming error here.</summary>
internal static class Wire
{
    public static int Int(DataObject body, string key) =>
        Checked(body, key, DataType.Int, () => body.GetInt(key));

    public static string Utf(DataObject body, string key) =>
        Checked(body, key, DataType.UtfString, () => body.GetUtfString(key)!);

    public static DataObject Object(DataObject body, string key) =>
        Checked(body, key, DataType.DataObject, () => body.GetDataObject(key)!);

    public static DataArray Array(DataObject body, string key) =>
        Checked(body, key, DataType.DataArray, () => body.GetDataArray(key)!);

    public static bool OptBool(DataObject body, string key) => OptChecked(body, key, DataType.Bool, () => body.GetBool(key));

    public static int OptInt(DataObject body, string key, int fallback) =>
        body.ContainsKey(key) ? Int(body, key) : fallback;

    public static string? OptUtf(DataObject body, string key) =>
        OptChecked(body, key, DataType.UtfString, () => body.GetUtfString(key));

    public static DataObject? OptObject(DataObject body, string key) =>
        OptChecked(body, key, DataType.DataObject, () => body.GetDataObject(key));

    private static T Checked<T>(DataObject body, string key, DataType type, Func<T> get)
    {
        if (body.GetType(key) != type)
        {
            throw new ProtocolException($"field \"{key}\" must be {type}, found {body.GetType(key)?.ToString() ?? "nothing"}");
        }

        return get();
    }

    private static T? OptChecked<T>(DataObject body, string key, DataType type, Func<T> get)
    {
        var actual = body.GetType(key);
        if (actual is null || actual == DataType.Null)
        {
            return default;
        }

        if (actual != type)
        {
            throw new ProtocolException($"field \"{key}\" must be {type}, found {actual}");
        }

        return get();
    }
}

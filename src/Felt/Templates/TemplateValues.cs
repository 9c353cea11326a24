/*
 * Converts single values between .NET objects and JSON, in both directions. TryWriteScalar and
 * TryReadScalar mirror each other: a struct becomes an array of its components in a fixed order
 * and is read back by position, so the two must change together. Both return false for a type they
 * do not handle, which leaves the caller to treat the value some other way. JSON of the wrong kind
 * for a handled type raises a TemplateException whose message begins with the caller's where text.
 * No state is kept between calls.
 */
using System.Globalization;
using System.Text.Json;

namespace Felt;

/// <summary>How numbers and the engine's value types appear in templates: numbers, and arrays of numbers for structs.</summary>
internal static class TemplateValues
{
    /// <summary>
    /// Limits how far TemplateWriter follows objects nested in objects. A component's own members
    /// are at depth 0, and each nested object or list level adds one. An object met at depth 10 is
    /// written as null, so a chain of objects that leads back to itself comes to an end.
    /// </summary>
    public const int MaxValueDepth = 10;

    /// <summary>
    /// The switch tests the runtime type of the boxed value, so an enum matches none of the integer
    /// cases and gives false, as do bool and string; TemplateWriter writes those three before it
    /// calls. False also means that nothing was written, so the caller can still write the value
    /// itself.
    /// </summary>
    public static bool TryWriteScalar(Utf8JsonWriter json, object value)
    {
        switch (value)
        {
            case float f:
                json.WriteNumberValue(f);
                return true;
            case double d:
                json.WriteNumberValue(d);
                return true;
            case int i:
                json.WriteNumberValue(i);
                return true;
            case long l:
                json.WriteNumberValue(l);
                return true;
            case uint u:
                json.WriteNumberValue(u);
                return true;
            case ulong ul:
                json.WriteNumberValue(ul);
                return true;
            case short s:
                json.WriteNumberValue(s);
                return true;
            case ushort us:
                json.WriteNumberValue(us);
                return true;
            case byte b:
                json.WriteNumberValue(b);
                return true;
            case sbyte sb:
                json.WriteNumberValue(sb);
                return true;
            case decimal m:
                json.WriteNumberValue(m);
                return true;
            // Written as text because TryReadScalar accepts a char only from a one-character
            // string.
            case char c:
                json.WriteStringValue(c.ToString());
                return true;
            case Vector2 v:
                Floats(json, v.x, v.y);
                return true;
            case Vector3 v:
                Floats(json, v.x, v.y, v.z);
                return true;
            case Vector4 v:
                Floats(json, v.x, v.y, v.z, v.w);
                return true;
            case Quaternion q:
                Floats(json, q.x, q.y, q.z, q.w);
                return true;
            case Color c:
                Floats(json, c.r, c.g, c.b, c.a);
                return true;
            case Color32 c:
                Floats(json, c.r, c.g, c.b, c.a);
                return true;
            case Rect r:
                Floats(json, r.x, r.y, r.width, r.height);
                return true;
            case Vector2Int v:
                Floats(json, v.x, v.y);
                return true;
            case Vector3Int v:
                Floats(json, v.x, v.y, v.z);
                return true;
            case Matrix4x4 m:
                json.WriteStartArray();
                // The first index runs fastest, so i = 6 writes m[2, 1]. Matrix fills its result
                // in the same order.
                for (var i = 0; i < 16; i++)
                {
                    json.WriteNumberValue(m[i % 4, i / 4]);
                }

                json.WriteEndArray();
                return true;
            default:
                return false;
        }
    }

    /// <summary>Reads a number, enum or engine struct of <paramref name="type"/>; false when the type is not one of those.</summary>
    public static bool TryReadScalar(JsonElement e, Type type, string where, out object? value)
    {
        value = null;
        if (type.IsEnum)
        {
            // A number is converted as it stands, while text must name a defined member with
            // matching case. IsDefined is needed because TryParse also accepts digits: "7" passes
            // only if some member has the value 7.
            value = e.ValueKind == JsonValueKind.Number
                ? Enum.ToObject(type, e.GetInt64())
                : Enum.TryParse(type, Text(e, where), ignoreCase: false, out var parsed) && Enum.IsDefined(type, parsed!)
                    ? parsed
                    : throw new TemplateException($"{where}: '{e}' is not a value of {type.Name}.");
            return true;
        }

        if (type == typeof(char))
        {
            // Exactly one UTF-16 unit is accepted, so empty text and a surrogate pair both throw.
            // char has to be handled before the next test, because it is a primitive type too and
            // would be asked for a number.
            var s = Text(e, where);
            value = s.Length == 1 ? s[0] : throw new TemplateException($"{where}: expected one character.");
            return true;
        }

        // bool is also primitive, and a JSON true or false throws here, so a caller has to deal
        // with bool beforehand.
        if (type.IsPrimitive || type == typeof(decimal))
        {
            if (e.ValueKind != JsonValueKind.Number)
            {
                throw new TemplateException($"{where}: expected a number, found {e.ValueKind}.");
            }

            // These two avoid decimal because its range is far smaller: 1e300 fits a double but no
            // decimal.
            if (type == typeof(float) || type == typeof(double))
            {
                value = Convert.ChangeType(e.GetDouble(), type, CultureInfo.InvariantCulture);
                return true;
            }

            // Whole numbers go through decimal so that 64-bit values keep every digit.
            if (!e.TryGetDecimal(out var number) || (type != typeof(decimal) && number != decimal.Truncate(number)))
            {
                // Reached when the number is outside decimal's range or has a fraction the type
                // cannot hold. For an int, 2.0 passes but 2.5 stops here, since ChangeType would
                // round it to 2 without complaint.
                throw new TemplateException($"{where}: {e} is not a whole number that fits in {type.Name}.");
            }

            try
            {
                // The conversion does the range check: 300 for a byte overflows and is reported
                // with its place in the template.
                value = Convert.ChangeType(number, type, CultureInfo.InvariantCulture);
            }
            catch (OverflowException)
            {
                throw new TemplateException($"{where}: {e} does not fit in {type.Name}.");
            }

            return true;
        }

        if (!SerializedMembers.IsEngineStruct(type))
        {
            return false;
        }

        if (type == typeof(Color) && e.ValueKind == JsonValueKind.String)
        {
            value = ColorUtility.TryParseHtmlString(e.GetString()!, out var html) ? html : throw new TemplateException($"{where}: '{e.GetString()}' is not a colour.");
            return true;
        }

        var f = Floats(e, where, type == typeof(Vector2) || type == typeof(Vector2Int) ? 2
            : type == typeof(Vector3) || type == typeof(Vector3Int) ? 3
            : type == typeof(Matrix4x4) ? 16 : 4);
        // Each struct needs a length above and an arm here. The last arm is reached by elimination
        // and reads 16 numbers, so any further type that IsEngineStruct accepts must get its own
        // arm. The integer vectors cut a fraction towards zero, 2.9 becoming 2, whereas Color32
        // refuses one.
        value = type switch
        {
            _ when type == typeof(Vector2) => new Vector2(f[0], f[1]),
            _ when type == typeof(Vector3) => new Vector3(f[0], f[1], f[2]),
            _ when type == typeof(Vector4) => new Vector4(f[0], f[1], f[2], f[3]),
            _ when type == typeof(Quaternion) => new Quaternion(f[0], f[1], f[2], f[3]),
            _ when type == typeof(Color) => new Color(f[0], f[1], f[2], f[3]),
            _ when type == typeof(Color32) => new Color32(ToByte(f[0], where), ToByte(f[1], where), ToByte(f[2], where), ToByte(f[3], where)),
            _ when type == typeof(Rect) => new Rect(f[0], f[1], f[2], f[3]),
            _ when type == typeof(Vector2Int) => new Vector2Int((int)f[0], (int)f[1]),
            _ when type == typeof(Vector3Int) => new Vector3Int((int)f[0], (int)f[1], (int)f[2]),
            _ => Matrix(f),
        };
        return true;
    }

    public static string Text(JsonElement e, string where) => e.ValueKind == JsonValueKind.String
        ? e.GetString()!
        : throw new TemplateException($"{where}: expected text, found {e.ValueKind}.");

    private static void Floats(Utf8JsonWriter json, params float[] values)
    {
        json.WriteStartArray();
        foreach (var v in values)
        {
            json.WriteNumberValue(v);
        }

        json.WriteEndArray();
    }

    private static float[] Floats(JsonElement e, string where, int count)
    {
        // The kind is tested first because GetArrayLength throws on anything but an array. An
        // exact length keeps the loop below within result and leaves no element unset.
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != count)
        {
            throw new TemplateException($"{where}: expected an array of {count} numbers.");
        }

        var result = new float[count];
        var i = 0;
        foreach (var item in e.EnumerateArray())
        {
            result[i++] = item.ValueKind == JsonValueKind.Number ? item.GetSingle() : throw new TemplateException($"{where}: expected numbers only.");
        }

        return result;
    }

    /// <summary>
    /// NaN fails the range test, and 127.5 passes it but fails the Floor test, so the cast never
    /// has to drop anything.
    /// </summary>
    private static byte ToByte(float f, string where) => f is >= 0 and <= 255 && f == MathF.Floor(f)
        ? (byte)f
        : throw new TemplateException($"{where}: colour bytes are whole numbers from 0 to 255.");

    private static Matrix4x4 Matrix(float[] f)
    {
        var m = default(Matrix4x4);
        for (var i = 0; i < 16; i++)
        {
            m[i % 4, i / 4] = f[i];
        }

        return m;
    }
}

using System.ComponentModel;
using System.Globalization;

namespace Hexcore.Table;

/// <summary>
/// Cell conversions. Each takes the cell text and a default text that replaces an empty cell;
/// numbers are read with the invariant culture, so a table reads the same on every device.
/// The converters are found by name ("Get_" + the field type's name) for automatic parsing.
/// </summary>
public class TableRowParser
{
    public static string Get_String(string? value, string? defaultValue) => Or(value, defaultValue);

    public static string Get_string(string? value, string? defaultValue) => Get_String(value, defaultValue);

    public static int Get_int(string? value, string? defaultValue)
    {
        var text = Or(value, defaultValue);
        return text.Length == 0 ? 0 : int.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture);
    }

    public static int Get_Int32(string? value, string? defaultValue) => Get_int(value, defaultValue);

    public static uint Get_uint(string? value, string? defaultValue)
    {
        var text = Or(value, defaultValue);
        return text.Length == 0 ? 0u : uint.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture);
    }

    public static uint Get_UInt32(string? value, string? defaultValue) => Get_uint(value, defaultValue);

    public static float Get_float(string? value, string? defaultValue)
    {
        var text = Or(value, defaultValue);
        return text.Length == 0 ? 0f : float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
    }

    public static float Get_Single(string? value, string? defaultValue) => Get_float(value, defaultValue);

    public static double Get_double(string? value, string? defaultValue)
    {
        var text = Or(value, defaultValue);
        return text.Length == 0 ? 0d : double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
    }

    public static double Get_Double(string? value, string? defaultValue) => Get_double(value, defaultValue);

    /// <summary>"true"/"false" in any letter case, otherwise whether the number is not 0.</summary>
    public static bool Get_bool(string? value, string? defaultValue)
    {
        var text = Or(value, defaultValue);
        return bool.TryParse(text, out var flag) ? flag : Get_int(text, null) != 0;
    }

    public static bool Get_Boolean(string? value, string? defaultValue) => Get_bool(value, defaultValue);

    /// <summary>The parts between commas; an empty cell with no default gives no parts.</summary>
    public static string[] Get_string_array(string? value, string? defaultValue)
    {
        var text = Or(value, defaultValue);
        return text.Length == 0 ? [] : text.Split(',');
    }

    public static Dictionary<string, int> Get_Dictionary_string_int(string? value, string? defaultValue) =>
        GetDictionary<string, int>(value, defaultValue);

    /// <summary>"k:v,k:v": empty entries are dropped and a later key replaces an earlier one.</summary>
    public static Dictionary<TKey, TValue> GetDictionary<TKey, TValue>(string? value, string? defaultValue)
        where TKey : notnull
    {
        var result = new Dictionary<TKey, TValue>();
        foreach (var entry in Or(value, defaultValue).Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var colon = entry.IndexOf(':', StringComparison.Ordinal);
            if (colon < 0)
            {
                throw new FormatException($"The map entry '{entry}' has no ':' between its key and its value; write entries as key:value separated by ','.");
            }

            result[ConvertString<TKey>(entry[..colon], null)] = ConvertString<TValue>(entry[(colon + 1)..], null);
        }

        return result;
    }

    public static T ConvertString<T>(string? value, string? defaultValue)
    {
        var text = Or(value, defaultValue);
        var type = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
        if (type.IsEnum)
        {
            return (T)Enum.Parse(type, text, ignoreCase: true);
        }

        if (type == typeof(bool))
        {
            return (T)(object)Get_bool(text, null);
        }

        if (type.IsPrimitive || type == typeof(decimal) || type == typeof(string))
        {
            return (T)Convert.ChangeType(text, type, CultureInfo.InvariantCulture);
        }

        return (T)TypeDescriptor.GetConverter(type).ConvertFromInvariantString(text)!;
    }

    private static string Or(string? value, string? defaultValue) => string.IsNullOrEmpty(value) ? defaultValue ?? "" : value;
}

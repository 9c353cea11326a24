namespace Felt;

/// <summary>One stored preference: its type and value. <see cref="Kind.Deleted"/> marks a pending delete.</summary>
internal readonly struct PreferenceValue
{
    private PreferenceValue(Kind kind, string? text, int integer, float number)
    {
        Type = kind;
        Text = text;
        Integer = integer;
        Number = number;
    }

    /// <summary>The type tag as stored in the database; the numbers are part of the file format.</summary>
    internal enum Kind
    {
        Deleted = 0,
        String = 1,
        Int = 2,
        Float = 3,
    }

    public static PreferenceValue Deleted => default;

    public Kind Type { get; }

    public string? Text { get; }

    public int Integer { get; }

    public float Number { get; }

    public static PreferenceValue FromString(string value) => new(Kind.String, value, 0, 0f);

    public static PreferenceValue FromInt(int value) => new(Kind.Int, null, value, 0f);

    public static PreferenceValue FromFloat(float value) => new(Kind.Float, null, 0, value);
}

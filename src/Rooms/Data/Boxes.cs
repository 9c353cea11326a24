namespace Rooms;

/// <summary>Shared boxes for the values that fill most messages (flags, small counts, ids), so
/// that putting or decoding them allocates nothing. A box is never written to, so sharing is safe.</summary>
internal static class Boxes
{
    private const int Low = -128;
    private const int High = 1024;

    private static readonly object True = true;
    private static readonly object False = false;
    private static readonly object[] Ints = Enumerable.Range(Low, High - Low).Select(i => (object)i).ToArray();

    public static object Of(bool value) => value ? True : False;

    public static object Of(int value) => value is >= Low and < High ? Ints[value - Low] : value;
}

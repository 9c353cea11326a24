using Felt;

namespace Casino.Tools.Art;

/// <summary>The game's colours: night-time indigo and violet, warm golds, ruby and emerald.</summary>
internal static class Palette
{
    public static readonly Color Indigo = Hex("#1B1035");
    public static readonly Color Violet = Hex("#3A1C71");
    public static readonly Color Gold = Hex("#F7C948");
    public static readonly Color GoldShadow = Hex("#E8A317");
    public static readonly Color Ruby = Hex("#C81D25");
    public static readonly Color Emerald = Hex("#1FA35C");
    public static readonly Color Cream = Hex("#FFF4D6");

    public static Color Hex(string html) =>
        ColorUtility.TryParseHtmlString(html, out var c) ? c : throw new ArgumentException("Not a colour: " + html, nameof(html));

    public static Color WithAlpha(this Color c, float a) => new(c.r, c.g, c.b, a);
}

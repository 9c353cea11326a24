/*
 * Checks how colors are parsed, printed, converted and combined. Text and byte conversions are
 * compared as Color32, where bytes can match exactly, while HSV results go through
 * MathAssert.Near. Text and HSV conversions are run in both directions, so a mistake in one half
 * shows up against the other. The culture test changes ambient state and restores it in a finally
 * block.
 */
using System.Globalization;

namespace Felt.Tests.Math;

public class ColorTests
{
    [Theory]
    [InlineData("#F00", 255, 0, 0, 255)]
    [InlineData("#0f08", 0, 255, 0, 136)]
    [InlineData("#1A2B3C", 26, 43, 60, 255)]
    [InlineData("#1a2b3c80", 26, 43, 60, 128)]
    [InlineData("red", 255, 0, 0, 255)]
    [InlineData("White", 255, 255, 255, 255)]
    [InlineData("orange", 255, 165, 0, 255)]
    [InlineData("grey", 128, 128, 128, 255)]
    public void TryParseHtmlString_reads_hex_forms_and_names(string text, int r, int g, int b, int a)
    {
        // Short forms repeat each digit, so #0f08 reads as 00, FF, 00, 88 and gives alpha 136.
        // Without alpha digits alpha is 255. Digits and names are accepted in either case.
        Assert.True(ColorUtility.TryParseHtmlString(text, out var color));
        Assert.Equal(new Color32((byte)r, (byte)g, (byte)b, (byte)a), (Color32)color);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("#")]
    [InlineData("#12")]
    [InlineData("#12345")]
    [InlineData("#1234567")]
    [InlineData("#123456789")]
    [InlineData("#GG0000")]
    [InlineData("#FF00 0")]
    [InlineData("FF0000")]
    [InlineData("#FF0000 ")]
    [InlineData("blurple")]
    public void TryParseHtmlString_refuses_malformed_text(string? text)
    {
        // Digit counts of 0, 2, 5, 7 and 9 are refused, as are a non-hex letter, a space within or
        // after the digits, and hex without its hash. Null must return false and not throw.
        Assert.False(ColorUtility.TryParseHtmlString(text, out _));
    }

    [Fact]
    public void Html_strings_are_upper_case_without_hash_and_round_trip()
    {
        // 0.5 * 255 = 127.5 becomes 128, hex 80, and 0.25 * 255 = 63.75 becomes 64, hex 40.
        var c = new Color(1f, 0.5f, 0f, 0.25f);

        Assert.Equal("FF0000", ColorUtility.ToHtmlStringRGB(Color.red));
        Assert.Equal("FF800040", ColorUtility.ToHtmlStringRGBA(c));
        Assert.True(ColorUtility.TryParseHtmlString("#" + ColorUtility.ToHtmlStringRGBA(c), out var back));
        // Compared as bytes because 0.5 comes back as 128 / 255, about 0.502.
        Assert.Equal((Color32)c, (Color32)back);
    }

    [Fact]
    public void Color32_conversion_clamps_and_rounds()
    {
        Assert.Equal(new Color32(255, 0, 128, 64), (Color32)new Color(1.5f, -1f, 0.5f, 0.25f));
        // Going back amounts to dividing by 255, so 51 gives 0.2.
        Color back = new Color32(255, 0, 51, 255);
        Assert.Equal(new Color(1f, 0f, 0.2f, 1f), back);
    }

    [Theory]
    [InlineData(0f, 1f, 1f, 1f, 0f, 0f)]
    [InlineData(1f / 3f, 1f, 1f, 0f, 1f, 0f)]
    [InlineData(2f / 3f, 1f, 1f, 0f, 0f, 1f)]
    [InlineData(1f / 6f, 1f, 1f, 1f, 1f, 0f)]
    [InlineData(0.5f, 0.5f, 0.8f, 0.4f, 0.8f, 0.8f)]
    [InlineData(0f, 0f, 0.5f, 0.5f, 0.5f, 0.5f)]
    public void HSV_converts_both_ways(float h, float s, float v, float r, float g, float b)
    {
        // Hue is a fraction of a full turn, so 1/3 is green and 2/3 is blue. For (0.5, 0.5, 0.8)
        // the largest channel is 0.8 and the smallest 0.8 * (1 - 0.5) = 0.4.
        var rgb = Color.HSVToRGB(h, s, v);
        MathAssert.Near(r, rgb.r);
        MathAssert.Near(g, rgb.g);
        MathAssert.Near(b, rgb.b);
        Assert.Equal(1f, rgb.a);

        // Gray has no hue of its own, so the row with saturation 0 depends on RGBToHSV reporting
        // hue 0.
        Color.RGBToHSV(new Color(r, g, b), out var h2, out var s2, out var v2);
        MathAssert.Near(h, h2);
        MathAssert.Near(s, s2);
        MathAssert.Near(v, v2);
    }

    [Fact]
    public void Arithmetic_and_helpers()
    {
        var c = new Color(0.2f, 0.4f, 0.6f, 1f);

        // Scaling includes alpha and does not clamp: blue reaches 1.2 and alpha 2.
        Assert.True(new Color(0.4f, 0.8f, 1.2f, 2f) == c * 2f);
        Assert.True(new Color(0.04f, 0.16f, 0.36f, 1f) == c * c);
        Assert.True(new Color(0.1f, 0.2f, 0.3f, 0.5f) == c / 2f);
        Assert.True(new Color(0.6f, 0.7f, 0.8f, 1f) == Color.Lerp(c, Color.white, 0.5f));
        // A factor of 3 is clamped to 1, so the blend stops at white.
        Assert.True(Color.white == Color.Lerp(c, Color.white, 3f));
        MathAssert.Near(0.6f, c.maxColorComponent);
        // The weighted sum is 0.0598 + 0.2348 + 0.0684 = 0.363.
        MathAssert.Near((0.299f * 0.2f) + (0.587f * 0.4f) + (0.114f * 0.6f), c.grayscale);
        Vector4 v = c;
        Assert.Equal(new Vector4(0.2f, 0.4f, 0.6f, 1f), v);
    }

    [Fact]
    public void Color32_Lerp_blends_bytes()
    {
        // The midpoint 127.5 is cut to 127 here, while converting a Color channel of 0.5 gives
        // 128.
        Assert.Equal(new Color32(127, 50, 0, 255), Color32.Lerp(new Color32(0, 0, 0, 255), new Color32(255, 100, 0, 255), 0.5f));
        Assert.Equal(new Color32(255, 100, 0, 255), Color32.Lerp(new Color32(0, 0, 0, 255), new Color32(255, 100, 0, 255), 4f));
    }

    [Fact]
    public void ToString_prints_three_decimals_whatever_the_culture()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // French formatting writes a decimal comma, so output that followed the current
            // culture would read 1,000.
            CultureInfo.CurrentCulture = new CultureInfo("fr-FR");
            Assert.Equal("RGBA(1.000, 0.000, 0.000, 1.000)", Color.red.ToString());
            Assert.Equal("RGBA(255, 0, 0, 255)", ((Color32)Color.red).ToString());
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }
}

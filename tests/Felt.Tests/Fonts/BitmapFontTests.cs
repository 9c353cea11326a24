namespace Felt.Tests.Fonts;

public sealed class BitmapFontTests
{
    // Two glyphs on a 16 × 8 page: "A" a 6 × 8 block at the left, "B" a 4 × 4 block at (8, 0), both opaque white on clear.
    private const string Description = """
        info face="Score Digits" size=8 bold=0 italic=0 charset="" unicode=1 stretchH=100 smooth=0 aa=1 padding=0,0,0,0 spacing=1,1
        common lineHeight=10 base=8 scaleW=16 scaleH=8 pages=1 packed=0
        page id=0 file="score_0.png"
        chars count=2
        char id=65 x=0 y=0 width=6 height=8 xoffset=1 yoffset=0 xadvance=7 page=0 chnl=15
        char id=66 x=8 y=0 width=4 height=4 xoffset=0 yoffset=4 xadvance=5 page=0 chnl=15
        kernings count=1
        kerning first=65 second=66 amount=-1
        """;

    private static byte[] Page()
    {
        var page = new Texture2D(16, 8);
        var pixels = new Color32[16 * 8];
        for (var y = 0; y < 8; y++)
        {
            for (var x = 0; x < 16; x++)
            {
                // Rows counted from the top in the description; textures keep the bottom row first.
                var top = 7 - y;
                var inA = x < 6;
                var inB = x is >= 8 and < 12 && top < 4;
                pixels[(y * 16) + x] = inA || inB ? new Color32(255, 255, 255, 255) : new Color32(0, 0, 0, 0);
            }
        }

        page.SetPixels32(pixels);
        return page.EncodeToPNG();
    }

    private static Font Make() => Font.CreateFromBitmapFont(Description, file => file == "score_0.png" ? Page() : null, "Score");

    [Theory]
    [InlineData(8, 6, 8, 7f)]
    [InlineData(16, 12, 16, 14f)]
    public void Glyphs_come_from_the_page_scaled_to_the_size_asked(int size, int width, int height, float advance)
    {
        var font = Make();

        Assert.True(font.HasCharacter('A') && font.HasCharacter('B') && !font.HasCharacter('C'));
        Assert.True(font.TryGetGlyph('A', size, FontStyle.Normal, out var a));
        Assert.Equal((width, height, advance), ((int)a.bounds.width, (int)a.bounds.height, a.advance));
        Assert.Equal(-1f * size / 8, font.GetKerning('A', 'B', size, FontStyle.Normal), 3);
        var metrics = font.GetMetrics(size, FontStyle.Normal);
        Assert.Equal((8f * size / 8, 10f * size / 8), (metrics.ascent, metrics.lineHeight));
        Assert.Contains("Score Digits", font.fontNames);

        // "B" sits in the page's top rows: read the wrong way up it would come out empty.
        Assert.True(font.TryGetGlyph('B', size, FontStyle.Normal, out var b));
        var atlas = font.GetAtlas(size, FontStyle.Normal);
        var covered = atlas.GetPixel((int)(b.uv.center.x * atlas.width), (int)(b.uv.center.y * atlas.height));
        Assert.True(covered.a > 0.9f, covered.ToString());
    }

    [Fact]
    public void A_text_that_is_no_description_or_a_missing_page_is_refused()
    {
        Assert.Throws<ArgumentException>(() => Font.CreateFromBitmapFont("hello", _ => null, "x"));
        Assert.Throws<ArgumentException>(() => Font.CreateFromBitmapFont(Description, _ => null, "x"));
    }
}

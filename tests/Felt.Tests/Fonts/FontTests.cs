using Felt;

namespace Felt.Tests.Fonts;

public sealed class FontTests
{
    private static Font Fresh() => Font.CreateFromFile(SystemFonts.FindSansSerif()[0]
        ?? throw new InvalidOperationException("These tests need a system sans-serif font (fonts-dejavu-core)."));

    private static int Coverage(Glyph g)
    {
        var atlas = g.atlas;
        int x0 = (int)MathF.Round(g.uv.xMin * atlas.width), y0 = (int)MathF.Round(g.uv.yMin * atlas.height);
        int w = (int)MathF.Round(g.uv.width * atlas.width), h = (int)MathF.Round(g.uv.height * atlas.height);
        var sum = 0;
        for (var y = y0; y < y0 + h; y++)
        {
            for (var x = x0; x < x0 + w; x++)
            {
                sum += ((Color32)atlas.GetPixel(x, y)).a;
            }
        }

        return sum;
    }

    [Fact]
    public void The_default_font_is_the_systems_sans_serif_under_the_built_in_name()
    {
        var font = Font.Default;

        Assert.Same(font, Font.Default);
        Assert.Equal("Arial", font.name);
        Assert.Contains("Arial", font.fontNames);
        Assert.True(font.fontNames.Length >= 2, "the real family is listed after the built-in name");
    }

    [Fact]
    public void Without_fontconfig_the_usual_font_folders_are_searched()
    {
        var path = Environment.GetEnvironmentVariable("PATH");
        try
        {
            // fc-match cannot be found on an empty search path.
            Environment.SetEnvironmentVariable("PATH", "");
            var files = SystemFonts.FindSansSerif();

            Assert.NotNull(files[0]);
            Assert.True(File.Exists(files[0]));
            Assert.NotNull(files[1]);
            Assert.NotEqual(files[0], files[1]);
            Assert.True(Font.CreateFromFile(files[0]!).TryGetGlyph('A', 16, FontStyle.Normal, out _));
        }
        finally
        {
            Environment.SetEnvironmentVariable("PATH", path);
        }
    }

    [Theory]
    [InlineData(FontStyle.Normal)]
    [InlineData(FontStyle.Bold)]
    [InlineData(FontStyle.Italic)]
    [InlineData(FontStyle.BoldAndItalic)]
    public void Metrics_are_positive_and_grow_with_the_size(FontStyle style)
    {
        var small = Font.Default.GetMetrics(20, style);
        var large = Font.Default.GetMetrics(40, style);

        Assert.True(small.ascent > 0 && small.descent > 0);
        Assert.True(small.lineHeight >= small.ascent + small.descent - 0.01f);
        Assert.True(small.ascent is > 12 and < 24, $"ascent {small.ascent} for a 20 px font");
        Assert.Equal(small.ascent * 2, large.ascent, 0.01f);
        Assert.Equal(small.lineHeight * 2, large.lineHeight, 0.01f);
    }

    [Fact]
    public void Visible_glyphs_have_pictures_in_the_atlas_and_W_is_wider_than_i()
    {
        var font = Font.Default;
        Assert.True(font.TryGetGlyph('W', 32, FontStyle.Normal, out var w));
        Assert.True(font.TryGetGlyph('i', 32, FontStyle.Normal, out var i));

        foreach (var g in new[] { w, i })
        {
            Assert.True(g.bounds.width > 0 && g.bounds.height > 0);
            Assert.True(g.uv.width > 0 && g.uv.height > 0);
            Assert.True(g.uv.xMin >= 0 && g.uv.yMin >= 0 && g.uv.xMax <= 1 && g.uv.yMax <= 1);
            Assert.True(Coverage(g) > 0, "the atlas region holds the glyph's pixels");
        }

        Assert.True(w.advance > i.advance);
        Assert.True(w.bounds.width > i.bounds.width);
        Assert.Same(w.atlas, i.atlas);

        // Glyphs sit on the baseline: 'W' from it upwards; 'g' reaches below it.
        Assert.InRange(w.bounds.yMin, -1f, 1f);
        Assert.True(font.TryGetGlyph('g', 32, FontStyle.Normal, out var g2) && g2.bounds.yMin < -2);
    }

    [Fact]
    public void Blanks_advance_without_a_picture_and_missing_characters_are_reported()
    {
        Assert.True(Font.Default.TryGetGlyph(' ', 24, FontStyle.Normal, out var space));
        Assert.True(space.advance > 0);
        Assert.Equal(0f, space.bounds.width);

        Assert.False(Font.Default.TryGetGlyph(0x10FFFD, 24, FontStyle.Normal, out _));
        Assert.False(Font.Default.TryGetGlyph('A', 0, FontStyle.Normal, out _));
    }

    [Fact]
    public void Asking_twice_gives_the_same_glyph_without_rasterising_again()
    {
        var font = Fresh();
        font.TryGetGlyph('Q', 30, FontStyle.Normal, out var first);
        var version = first.atlas.Version;
        font.TryGetGlyph('Q', 30, FontStyle.Normal, out var second);

        Assert.Equal(first.uv, second.uv);
        Assert.Equal(version, second.atlas.Version);
    }

    [Fact]
    public void Kerning_is_callable_and_pulls_pairs_like_AV_together_or_leaves_them()
    {
        var kern = Font.Default.GetKerning('A', 'V', 40, FontStyle.Normal);
        Assert.True(float.IsFinite(kern));
        Assert.True(kern <= 0);
        Assert.Equal(0f, Font.Default.GetKerning('A', 'V', 0, FontStyle.Normal));
    }

    [Fact]
    public void Bold_and_italic_come_from_the_systems_faces_or_are_made()
    {
        var font = Font.Default;
        font.TryGetGlyph('m', 32, FontStyle.Normal, out var normal);
        font.TryGetGlyph('m', 32, FontStyle.Bold, out var bold);
        font.TryGetGlyph('l', 32, FontStyle.Normal, out var upright);
        font.TryGetGlyph('l', 32, FontStyle.Italic, out var italic);

        Assert.True(bold.advance >= normal.advance);
        Assert.True(Coverage(bold) > Coverage(normal) * 1.1, "bold strokes are heavier");
        Assert.True(italic.bounds.width > upright.bounds.width, "a slanted 'l' is wider than an upright one");
        Assert.NotSame(normal.atlas, bold.atlas);
    }

    [Fact]
    public void A_font_without_style_faces_synthesises_them()
    {
        var font = Fresh();
        font.TryGetGlyph('H', 48, FontStyle.Normal, out var normal);
        font.TryGetGlyph('H', 48, FontStyle.Bold, out var bold);
        font.TryGetGlyph('H', 48, FontStyle.Italic, out var italic);

        Assert.Equal(normal.advance + GlyphStyler.BoldStrength(48), bold.advance, 0.001f);
        Assert.True(Coverage(bold) > Coverage(normal));
        Assert.Equal(normal.advance, italic.advance, 0.001f);
        Assert.True(italic.bounds.width > normal.bounds.width);
        Assert.Equal(normal.bounds.height, italic.bounds.height);
    }

    [Fact]
    public void A_full_atlas_grows_keeps_its_glyphs_and_says_so()
    {
        var font = Fresh();
        var rebuilt = 0;
        font.textureRebuilt += f => rebuilt++;
        font.TryGetGlyph('A', 64, FontStyle.Normal, out var a);
        var coverage = Coverage(a);
        var size = (a.atlas.width, a.atlas.height);

        for (var c = 0x21; c < 0x17F; c++)
        {
            font.TryGetGlyph(c, 64, FontStyle.Normal, out _);
        }

        font.TryGetGlyph('A', 64, FontStyle.Normal, out var again);
        Assert.True(rebuilt > 0);
        Assert.Same(a.atlas, again.atlas);
        Assert.NotEqual(size, (again.atlas.width, again.atlas.height));
        Assert.NotEqual(a.uv, again.uv);
        Assert.Equal(coverage, Coverage(again));
    }

    public static TheoryData<string, byte[]> NotFonts() => new()
    {
        { "empty", [] },
        { "text", "hello, this is not a font"u8.ToArray() },
        { "png", new Texture2D(2, 2).EncodeToPNG() },
        { "truncated header", [0, 1, 0, 0, 0, 9] },
        { "table outside the data", [0, 1, 0, 0, 0, 1, 0, 0, 0, 0, 0, 0, (byte)'c', (byte)'m', (byte)'a', (byte)'p', 0, 0, 0, 0, 0, 0, 1, 0, 0, 0, 1, 0] },
    };

    [Theory]
    [MemberData(nameof(NotFonts))]
    public void Bytes_that_are_not_a_font_are_refused_clearly(string what, byte[] bytes)
    {
        var ex = Assert.Throws<ArgumentException>(() => Font.CreateFromBytes(bytes, what));
        Assert.Contains("not a TrueType or OpenType font", ex.Message);
    }

    [Fact]
    public void A_font_from_bytes_draws_like_the_file_it_came_from()
    {
        var path = SystemFonts.FindSansSerif()[0]!;
        var font = Font.CreateFromBytes(File.ReadAllBytes(path), "Mine");

        Assert.Equal("Mine", font.name);
        Assert.Equal(Font.Default.GetMetrics(30, FontStyle.Normal).ascent, font.GetMetrics(30, FontStyle.Normal).ascent, 0.001f);
        Assert.True(font.TryGetGlyph('x', 30, FontStyle.Normal, out var x) && Coverage(x) > 0);
        Assert.Throws<IOException>(() => Font.CreateFromFile(Path.Combine(Path.GetTempPath(), "no-such-font.ttf")));
    }

    [Fact]
    public void A_destroyed_font_frees_its_atlases()
    {
        var font = Fresh();
        font.TryGetGlyph('A', 20, FontStyle.Normal, out var a);
        Object.DestroyImmediate(font);

        Assert.True(a.atlas == null);
        Assert.Throws<ObjectDisposedException>(() => font.TryGetGlyph('A', 20, FontStyle.Normal, out _));
    }
}

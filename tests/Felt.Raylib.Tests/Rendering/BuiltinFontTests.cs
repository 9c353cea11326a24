namespace Felt.Raylib.Tests.Rendering;

[Collection(WindowCollection.Name)]
public sealed class BuiltinFontTests(WindowFixture fixture)
{
    [DisplayFact]
    public void The_windows_own_font_stands_in_where_the_machine_has_none()
    {
        _ = fixture.Window;
        var font = RaylibBuiltinFont.Create()!;

        var metrics = font.GetMetrics(20, FontStyle.Normal);
        Assert.True(metrics.ascent > 0 && metrics.descent > 0 && metrics.lineHeight >= metrics.ascent + metrics.descent);
        Assert.True(font.TryGetGlyph('W', 20, FontStyle.Normal, out var w));
        Assert.True(font.TryGetGlyph('i', 20, FontStyle.Normal, out var i));
        Assert.True(w.advance > i.advance);
        Assert.True(w.bounds.width > 0 && w.uv.width > 0);

        var atlas = w.atlas;
        var covered = 0;
        for (var y = (int)(w.uv.yMin * atlas.height); y < (int)(w.uv.yMax * atlas.height); y++)
        {
            for (var x = (int)(w.uv.xMin * atlas.width); x < (int)(w.uv.xMax * atlas.width); x++)
            {
                covered += ((Color32)atlas.GetPixel(x, y)).a > 128 ? 1 : 0;
            }
        }

        Assert.True(covered > 10, "the glyph's pixels are in the atlas");
        Assert.True(font.TryGetGlyph('W', 20, FontStyle.Bold, out var bold) && bold.advance > w.advance);
    }
}

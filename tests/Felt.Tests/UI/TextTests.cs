/*
 * Renders text through a recording renderer and checks the vertices, colours and textures of the
 * resulting draw calls. Make places a Text at the canvas centre, Draw advances the player one
 * frame and returns that frame's calls, and Bounds reduces calls to the rectangle their vertices
 * cover. A visible glyph is four vertices, so vertex counts stand for the number of glyphs drawn.
 * A changed property shows up in the calls only after another frame, which is why tests call Draw
 * again after each change.
 */
using Felt.Rendering;
using Felt.UI;

namespace Felt.Tests.UI;

public sealed class TextTests : IDisposable
{
    private const string Sentence = "The quick brown fox jumps over the lazy dog";
    private readonly UIScene _ui = new();

    public void Dispose() => _ui.Dispose();

    private Text Make(string text, Vector2 size, int fontSize = 20)
    {
        var t = UIScene.Rect("Text", _ui.Root, Vector2.zero, size, typeof(Text)).GetComponent<Text>()!;
        t.text = text;
        t.fontSize = fontSize;
        return t;
    }

    private List<RecordedDrawCall> Draw()
    {
        _ui.Player.Step();
        return _ui.Renderer.LastFrame.ToList();
    }

    /// <summary>
    /// The result is in screen pixels with y pointing up. Min and Max throw on an empty sequence,
    /// so a frame without vertices fails the test here.
    /// </summary>
    private static Rect Bounds(IEnumerable<RecordedDrawCall> calls)
    {
        var all = calls.SelectMany(c => c.Vertices).ToArray();
        return Rect.MinMaxRect(all.Min(v => v.position.x), all.Min(v => v.position.y), all.Max(v => v.position.x), all.Max(v => v.position.y));
    }

    [Fact]
    public void Empty_text_draws_nothing_and_glyphs_come_from_the_font_atlas()
    {
        var text = Make("", new Vector2(300, 100));
        Assert.Empty(Draw());

        text.text = "Hello";
        var calls = Draw();
        var call = Assert.Single(calls);
        // Atlases are looked up by font size and style; one size and style means one texture and
        // so a single call.
        Assert.Same(Font.Default.GetAtlas(20, FontStyle.Normal), call.Texture);
        Assert.Equal(5 * 4, call.VertexCount);
    }

    [Fact]
    public void Wrapping_breaks_at_spaces_within_the_width_and_overflow_keeps_one_line()
    {
        var text = Make(Sentence, new Vector2(150, 400));
        var wrapped = Bounds(Draw());
        // Half a pixel of slack is allowed on the 150 wide rectangle.
        Assert.True(wrapped.width <= 150.5f, $"wrapped width {wrapped.width}");
        Assert.True(text.preferredHeight > 3 * 20, $"preferred height {text.preferredHeight}");
        // The preferred width is that of the unwrapped sentence, even while wrapping is on, so it
        // can serve as the expected width for the overflow case.
        var oneLine = text.preferredWidth;
        Assert.True(oneLine > 300, $"one line is {oneLine} wide");

        text.horizontalOverflow = HorizontalWrapMode.Overflow;
        var single = Bounds(Draw());
        // Drawn glyphs end a little inside the last advance.
        Assert.InRange(single.width, oneLine - 6, oneLine + 1);
        Assert.True(single.height < 30);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft)]
    [InlineData(TextAnchor.MiddleCenter)]
    [InlineData(TextAnchor.LowerRight)]
    public void Alignment_places_the_block_in_the_rectangle(TextAnchor anchor)
    {
        var text = Make("Middle", new Vector2(400, 200));
        text.alignment = anchor;
        var b = Bounds(Draw());
        // The 400x200 rectangle is centred on the screen centre (667, 375). The ranges below leave
        // room for the space between a glyph's drawn edge and the line's box.
        var r = new Rect(667 - 200, 375 - 100, 400, 200);
        switch (anchor)
        {
            case TextAnchor.UpperLeft:
                Assert.InRange(b.xMin - r.xMin, 0f, 4f);
                Assert.InRange(r.yMax - b.yMax, 0f, 10f);
                break;
            case TextAnchor.MiddleCenter:
                Assert.InRange(MathF.Abs(b.center.x - r.center.x), 0f, 3f);
                Assert.InRange(MathF.Abs(b.center.y - r.center.y), 0f, 6f);
                break;
            default:
                Assert.InRange(r.xMax - b.xMax, 0f, 4f);
                Assert.InRange(b.yMin - r.yMin, 0f, 10f);
                break;
        }
    }

    [Fact]
    public void Truncation_drops_lines_that_do_not_fit_and_best_fit_shrinks_to_fit()
    {
        var text = Make("one\ntwo\nthree", new Vector2(300, 30));
        var truncated = Draw().Sum(c => c.VertexCount);
        // Only "one" fits a height of 30 at size 20, so three glyphs are drawn.
        Assert.Equal(3 * 4, truncated);

        text.verticalOverflow = VerticalWrapMode.Overflow;
        // The three words have 3 + 3 + 5 = 11 letters; line breaks draw nothing.
        Assert.Equal(11 * 4, Draw().Sum(c => c.VertexCount));

        text.verticalOverflow = VerticalWrapMode.Truncate;
        text.resizeTextForBestFit = true;
        text.resizeTextMinSize = 4;
        text.resizeTextMaxSize = 60;
        // The full 11 glyphs return although truncation is on again, because the size is reduced
        // until three lines fit. A height of 30 leaves about 10 for each, which explains the upper
        // bound of 12 below.
        Assert.Equal(11 * 4, Draw().Sum(c => c.VertexCount));
        Assert.InRange(text.cachedFontSize, 4, 12);
        // This reads the frame that the Draw call above has just rendered.
        Assert.True(Bounds(_ui.Renderer.LastFrame).height <= 30);
    }

    [Fact]
    public void Rich_text_colours_sizes_and_styles_runs_and_unknown_tags_stay_text()
    {
        var text = Make("<color=#ff0000>R</color>G<b>B</b><size=40>S</size>", new Vector2(400, 100));
        text.color = new Color(1, 1, 1, 0.5f);
        var calls = Draw();

        // Normal 20, bold 20 and normal 40 come from three atlases.
        Assert.Equal(3, calls.Count);
        var normal = calls.Single(c => ReferenceEquals(c.Texture, Font.Default.GetAtlas(20, FontStyle.Normal)));
        // The tag sets the red, but the text's own alpha still applies: 0.5 * 255 rounds to 128.
        // Vertices 0 to 3 belong to 'R', so vertex 4 is the first of the untagged 'G'.
        Assert.Equal(new Color32(255, 0, 0, 128), normal.Vertices[0].color);
        Assert.Equal(new Color32(255, 255, 255, 128), normal.Vertices[4].color);
        var big = calls.Single(c => ReferenceEquals(c.Texture, Font.Default.GetAtlas(40, FontStyle.Normal)));
        Assert.True(big.Bounds.height > normal.Bounds.height * 1.5f);

        text.supportRichText = false;
        // With markup off, each character of the tags is drawn as well. Length times four holds
        // only because neither string here contains a space, which would draw no vertices.
        Assert.Equal(text.text.Length * 4, Draw().Sum(c => c.VertexCount));
        text.supportRichText = true;
        text.text = "<wave>x</wave>";
        Assert.Equal(text.text.Length * 4, Draw().Sum(c => c.VertexCount));
    }

    [Fact]
    public void A_size_fitter_follows_the_text_and_a_shadow_draws_beneath_it()
    {
        var text = Make("Hi", new Vector2(10, 10));
        text.horizontalOverflow = HorizontalWrapMode.Overflow;
        var fitter = text.sceneObject.AddComponent<ContentSizeFitter>();
        fitter.horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        fitter.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        // The fitter changes the rectangle during a frame, so the width is read after a step.
        _ui.Player.Step();
        var narrow = text.rectTransform.rect.width;
        Assert.Equal(text.preferredWidth, narrow, 2);

        text.text = "Hi there";
        _ui.Player.Step();
        Assert.True(text.rectTransform.rect.width > narrow);

        var shadow = text.sceneObject.AddComponent<Shadow>();
        shadow.effectDistance = new Vector2(2, -2);
        var call = Assert.Single(Draw());
        // "Hi there" has 7 visible glyphs, as the space draws none, and the shadow doubles them
        // within the same call: 2 * 7 * 4 = 56.
        Assert.Equal(2 * 7 * 4, call.VertexCount);

        // The shadow's triangles come first, so they draw beneath the text.
        var firstTriangle = call.Vertices[call.Indices[0]];
        Assert.Equal(128, firstTriangle.color.a);
        Assert.Equal(0, firstTriangle.color.r);
    }
}

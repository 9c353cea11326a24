using Casino.Testing.Host;
using Felt;
using Felt.UI;

namespace Host.Tests.Media;

public sealed class FontManagerTests : IDisposable
{
    private const string ScoreFont = """
        info face="Score" size=8
        common lineHeight=10 base=8 scaleW=8 scaleH=8 pages=1
        page id=0 file="score_0.png"
        char id=48 x=0 y=0 width=6 height=8 xoffset=0 yoffset=0 xadvance=7 page=0
        """;

    private readonly HostSandbox _box = new(extraEntries: new Dictionary<string, byte[]>
    {
        ["resources/Fonts/Score.fnt"] = System.Text.Encoding.UTF8.GetBytes(ScoreFont),
        ["resources/Fonts/score_0.png"] = SheetFiles.Picture(8, 8, new Color32(255, 255, 255, 255)),
    });
    private readonly FontManager _fonts;
    private readonly Font _gold = Font.CreateDynamicFontFromOSFont("Gold", 20);
    private readonly Font _title = Font.CreateDynamicFontFromOSFont("Title", 20);

    public FontManagerTests()
    {
        _fonts = FontManager.AddTo(new SceneObject("Main"));
        _box.Player.Step();
    }

    public void Dispose() => _box.Dispose();

    [Theory]
    [InlineData("gold", "Gold")]
    [InlineData("GOLD", "Gold")]
    [InlineData("TiTlE", "Title")]
    [InlineData("unlisted", "Gold")]
    public void Fonts_are_found_by_their_lower_case_name_whatever_the_case_asked_and_the_first_stands_in(string asked, string expected)
    {
        _fonts.fontList = [_gold, _title];
        _fonts.fontNameList = ["gold", "title"];

        Assert.Same(_fonts.getFont(asked), expected == "Gold" ? _gold : _title);
        Assert.Same(_fonts, FontManager.getInstance());
    }

    [Fact]
    public void An_unlisted_name_gives_the_first_font_to_getFont_but_the_built_in_font_to_a_new_text()
    {
        _fonts.fontList = [_gold];
        _fonts.fontNameList = ["gold"];

        Assert.Same(_gold, _fonts.getFont("Missing"));
        Assert.Same(Font.Default, _fonts.createTextByFontName("Label", "Missing").font);
        Assert.Same(_gold, _fonts.createTextByFontName("Label", "GoLd").font);
        _fonts.fontList.Clear();
        Assert.Throws<InvalidOperationException>(() => _fonts.getFont("gold"));
    }

    [Fact]
    public void A_new_text_object_sits_at_the_root_centred_unwrapped_and_one_hundred_by_fifty()
    {
        var text = _fonts.createText("Amount");

        Assert.Equal("Amount", text.sceneObject.name);
        Assert.Null(text.transform.parent);
        var rect = text.rectTransform;
        Assert.Equal((new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f)), (rect.pivot, rect.anchorMin, rect.anchorMax));
        Assert.Equal(new Vector2(100, 50), rect.sizeDelta);
        Assert.Equal(Vector3.zero, rect.localPosition);
        Assert.Equal(TextAnchor.MiddleCenter, text.alignment);
        Assert.Equal((HorizontalWrapMode.Overflow, VerticalWrapMode.Overflow), (text.horizontalOverflow, text.verticalOverflow));
        Assert.Same(Font.Default, text.font);
        Assert.Same(Font.Default, _fonts.getDefaultFont());
    }

    [Fact]
    public void A_bitmap_font_text_takes_its_font_from_the_built_in_resources_or_from_the_default_path()
    {
        var score = _fonts.createBMFontText("Score", "Fonts/Score");
        Assert.NotNull(score.font);
        Assert.True(score.font!.HasCharacter('0') && !score.font.HasCharacter('1'));
        Assert.Same(score.font, _fonts.createBMFontText("Score", "Fonts/None", "Fonts/Score").font);
    }

    [Fact]
    public void A_bitmap_font_text_without_its_font_or_a_default_has_no_font()
    {
        Assert.Null(_fonts.createBMFontText("Score", "Fonts/none").font);
        Assert.Null(_fonts.createBMFontText("Score", "Fonts/none", "Fonts/none_either").font);
        Assert.Null(_fonts.loadFont("Fonts/none"));
    }
}

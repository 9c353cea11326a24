using System.Runtime.CompilerServices;
using Casino.Testing.Host;
using Felt;

namespace Host.Tests.Media;

/// <summary>A sheet as the packer of the field writes it: comment lines, header lines, Windows line ends, border fields.</summary>
public sealed class PublishedSheetTests : IDisposable
{
    private readonly HostSandbox _box = new();

    public void Dispose() => _box.Dispose();

    [Fact]
    public void A_sheet_of_the_field_reads_its_four_sprites_with_their_rectangles_and_pivots()
    {
        var main = new SceneObject("Main");
        DownloadMng.AddTo(main);
        var loader = TexturePackerLoader.AddTo(main);
        _box.WritePersistent("Resources/Slots/Symbols.tpsheet", File.ReadAllBytes(Fixture("Symbols.tpsheet")));
        _box.WritePersistent("Resources/Slots/Symbols.png", SheetFiles.Picture(512, 256, new Color32(10, 20, 30, 255)));

        loader.LoadSpritePackFromDownloadPath("Slots/Symbols");

        var sprites = loader.m_pAtlasDic["Slots/Symbols"];
        Assert.Equal(["Bar", "Bell", "Cherry", "Seven"], sprites.Select(s => s.name));
        Assert.Equal(new Rect(164, 2, 160, 160), sprites[1].rect);
        Assert.Equal(new Vector2(80, 40), sprites[1].pivot);
        Assert.Equal(new Rect(2, 164, 100, 90), sprites[3].rect);
        Assert.Equal(new Vector2(0, 90), sprites[3].pivot);
        Assert.Equal(Vector4.zero, sprites[3].border);
        Assert.Same(loader.LoadAtlasSprite("Slots/Symbols", "Cherry"), sprites[2]);
        var names = loader.GetSpriteInAtlas("Slots/Symbols");
        Assert.Equal("Seven", names[4]);
    }

    private static string Fixture(string name, [CallerFilePath] string source = "") =>
        Path.Combine(Path.GetDirectoryName(source)!, "Fixtures", name);
}

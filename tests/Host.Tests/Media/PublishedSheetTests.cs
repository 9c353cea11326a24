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

    [Fact]
    public void A_sheet_written_by_the_tools_reads_back_with_every_sprite_showing_its_own_picture()
    {
        var source = Path.Combine(_box.Root, "art", "symbols");
        var colours = new Dictionary<string, Color32>
        {
            ["bell"] = new(247, 201, 72, 255),
            ["cherry"] = new(200, 29, 37, 255),
            ["reels/seven"] = new(31, 163, 92, 255),
        };
        var sizes = new Dictionary<string, (int W, int H)> { ["bell"] = (40, 30), ["cherry"] = (64, 64), ["reels/seven"] = (18, 50) };
        foreach (var (name, colour) in colours)
        {
            var file = Path.Combine(source, name + ".png");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, SheetFiles.Picture(sizes[name].W, sizes[name].H, colour));
        }

        Casino.Tools.Sheets.SheetWriter.Write(source, Application.persistentDataPath + "/Resources/Slots/Symbols", new Casino.Tools.Sheets.SheetOptions(2, 1));
        var main = new SceneObject("Main");
        DownloadMng.AddTo(main);
        var loader = TexturePackerLoader.AddTo(main);
        loader.LoadSpritePackFromDownloadPath("Slots/Symbols");

        var sprites = loader.m_pAtlasDic["Slots/Symbols"];
        Assert.Equal(["bell", "cherry", "reels/seven"], sprites.Select(s => s.name));
        foreach (var sprite in sprites)
        {
            var r = sprite.rect;
            Assert.Equal(sizes[sprite.name], ((int)r.width, (int)r.height));
            foreach (var (x, y) in new[] { (r.xMin, r.yMin), (r.xMax - 1, r.yMax - 1), (r.center.x, r.center.y) })
            {
                Assert.Equal(colours[sprite.name], (Color32)sprite.texture.GetPixel((int)x, (int)y));
            }
        }
    }

    private static string Fixture(string name, [CallerFilePath] string source = "") =>
        Path.Combine(Path.GetDirectoryName(source)!, "Fixtures", name);
}

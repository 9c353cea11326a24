using System.IO.Compression;
using Casino.Tools.Pack;
using Felt;

namespace Casino.Tools.Tests.Sheets;

/// <summary>A bundle whose pictures are packed into one sheet by the pack step.</summary>
public sealed class SheetBundleTests : IDisposable
{
    private readonly string _content = Directory.CreateTempSubdirectory("casino-sheet-content-").FullName;

    public void Dispose() => Directory.Delete(_content, true);

    [Fact]
    public void The_pack_step_puts_a_sheets_pictures_on_one_texture_as_sprites_with_their_borders()
    {
        Write("resources/AppConfigs.txt", "[Hexkit.Lua]\nLuaPath=Lua\n"u8.ToArray());
        var gold = Solid(60, 40, new Color32(247, 201, 72, 255));
        var blue = Solid(30, 70, new Color32(91, 155, 255, 255));
        Write("art/gold.png", gold);
        Write("art/blue.png", blue);
        Write("bundles/ui/buttons.bundle.json", """
            {
              "name": "UI/Buttons.hx",
              "assets": [
                { "name": "buttons", "type": "sheet", "padding": 2, "extrude": 1, "pictures": [
                  { "file": "../../art/gold.png", "sprite": "button_gold", "border": [10, 11, 12, 13] },
                  { "file": "../../art/blue.png", "sprite": "button_blue", "pivot": [0, 1] }
                ] }
              ]
            }
            """u8.ToArray());
        var before = File.ReadAllBytes(Path.Combine(_content, "art/gold.png"));

        using var player = Player.CreateHeadless();
        var bundle = AssetBundle.LoadFromMemory(Bundle("assets/Bundles/Android/ui/buttons.hx"))!;

        var goldSprite = bundle.LoadAsset<Sprite>("button_gold")!;
        var blueSprite = bundle.LoadAsset<Sprite>("button_blue")!;
        Assert.Same(goldSprite.texture, blueSprite.texture);
        Assert.Equal((60f, 40f), (goldSprite.rect.width, goldSprite.rect.height));
        Assert.Equal(new Vector4(10, 11, 12, 13), goldSprite.border);
        Assert.Equal(new Vector2(0, 70), blueSprite.pivot);
        Assert.Equal((Color)new Color32(247, 201, 72, 255), goldSprite.texture.GetPixel((int)goldSprite.rect.center.x, (int)goldSprite.rect.center.y));
        Assert.Equal((Color)new Color32(91, 155, 255, 255), blueSprite.texture.GetPixel((int)blueSprite.rect.xMin, (int)blueSprite.rect.yMax - 1));
        Assert.Equal(2, bundle.LoadAsset<SpriteAtlas>("buttons")!.spriteCount);
        Assert.Equal(before, File.ReadAllBytes(Path.Combine(_content, "art/gold.png")));
    }

    private byte[] Bundle(string entry)
    {
        var output = Path.Combine(_content, "..", Path.GetFileName(_content) + ".pkg");
        new Packer(_content, "Android").WritePackage(output);
        try
        {
            using var zip = new ZipArchive(new MemoryStream(File.ReadAllBytes(output)));
            using var s = zip.GetEntry(entry)!.Open();
            using var m = new MemoryStream();
            s.CopyTo(m);
            return m.ToArray();
        }
        finally
        {
            File.Delete(output);
        }
    }

    private static byte[] Solid(int width, int height, Color32 colour)
    {
        var texture = new Texture2D(width, height);
        var pixels = new Color32[width * height];
        Array.Fill(pixels, colour);
        texture.SetPixels32(pixels);
        return texture.EncodeToPNG();
    }

    private void Write(string relative, byte[] bytes)
    {
        var path = Path.Combine(_content, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }
}

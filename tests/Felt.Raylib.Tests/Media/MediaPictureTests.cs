using System.Globalization;
using System.Text;
using Casino.Host;
using Felt.UI;

namespace Felt.Raylib.Tests.Media;

/// <summary>Sprite sheets and particles drawn in the window.</summary>
[Collection(WindowCollection.Name)]
public sealed class MediaPictureTests(WindowFixture fixture)
{
    private static readonly Color32[] Blocks =
    [
        new(0xF7, 0xC9, 0x48, 255), new(0xC8, 0x1D, 0x25, 255), new(0x1F, 0xA3, 0x5C, 255), new(0x3A, 0x1C, 0x71, 255),
    ];

    private static readonly Color32 Gutter = new(255, 0, 255, 255);

    [DisplayFact]
    public void A_downloaded_sheets_sprites_are_drawn_side_by_side_each_with_its_own_rectangle()
    {
        var window = fixture.WindowOfSize(640, 360);
        var data = Directory.CreateTempSubdirectory("sheet-").FullName;
        try
        {
            using var player = new Player(new PlayerOptions { UsePreferences = false, Backend = window, DataDirectory = data });
            HostRun.Start(player, HostOptions.Default);
            var main = new SceneObject("Main");
            DownloadMng.AddTo(main);
            var sheets = TexturePackerLoader.AddTo(main);
            WriteSheet(Application.persistentDataPath + "/Resources", "Slots/symbols");
            sheets.LoadSpritePackFromDownloadPath("Slots/symbols");

            var canvas = new SceneObject("Canvas", typeof(RectTransform), typeof(Canvas));
            var atlas = sheets.m_pAtlasDic["Slots/symbols"];
            for (var i = 0; i < atlas.Length; i++)
            {
                var so = new SceneObject(atlas[i].name, typeof(RectTransform), typeof(Image));
                var rect = (RectTransform)so.transform;
                rect.SetParent(canvas.transform, false);
                rect.anchoredPosition = new Vector2(-240 + (160 * i), 0);
                var image = so.GetComponent<Image>()!;
                image.sprite = atlas[i];
                image.SetNativeSize();
            }

            var grab = LastPicture.Of(player);
            player.RunFrames(2);
            var picture = grab.Picture!;

            for (var i = 0; i < Blocks.Length; i++)
            {
                var centreX = 320 - 240 + (160 * i);
                AssertNear(Blocks[i], picture[centreX, 180], $"sprite {i} at its centre");

                // Each sprite is 64 wide inside a magenta gutter; a rectangle one pixel off would show the gutter at an edge.
                AssertNear(Blocks[i], picture[centreX - 32, 180], $"sprite {i} at its left edge");
                AssertNear(Blocks[i], picture[centreX + 31, 180], $"sprite {i} at its right edge");
            }

            PictureAssert.Matches("sheet-sprites", picture);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [DisplayFact]
    public void A_seeded_burst_of_particles_looks_the_same_at_a_fixed_time()
    {
        var window = fixture.WindowOfSize(640, 360);
        using var player = new Player(new PlayerOptions { UsePreferences = false, Backend = window });
        var canvas = new SceneObject("Canvas", typeof(RectTransform), typeof(Canvas));
        var back = new SceneObject("Back", typeof(RectTransform), typeof(Image));
        var backRect = (RectTransform)back.transform;
        backRect.SetParent(canvas.transform, false);
        backRect.anchorMin = Vector2.zero;
        backRect.anchorMax = Vector2.one;
        backRect.sizeDelta = Vector2.zero;
        back.GetComponent<Image>()!.color = new Color32(0x1B, 0x10, 0x35, 255);
        var effect = new SceneObject("Burst", typeof(RectTransform));
        effect.transform.SetParent(canvas.transform, false);
        ((RectTransform)effect.transform).anchoredPosition = new Vector2(0, -120);
        effect.SetActive(false);
        var ps = effect.AddComponent<ParticleSystem>();
        ps.useAutoRandomSeed = false;
        ps.randomSeed = 2026;
        ps.main.loop = false;
        ps.main.startLifetime = 2f;
        ps.main.startSpeed = new ParticleRange(250f, 400f);
        ps.main.startSize = new ParticleRange(10f, 18f);
        ps.main.startColor = new ParticleColorRange(new Color32(0xF7, 0xC9, 0x48, 255), new Color32(0xE8, 0xA3, 0x17, 255));
        ps.main.gravityModifier = 0.3f;
        ps.emission.rateOverTime = 0f;
        ps.emission.bursts = [new ParticleBurst(0f, 40)];
        ps.shape.shapeType = ParticleSystemShapeType.Cone;
        ps.shape.angle = 35f;
        ps.overLifetime.rotationEnabled = true;
        ps.overLifetime.angularVelocity = 120f;
        effect.SetActive(true);
        ps.Simulate(0.6f);

        var grab = LastPicture.Of(player);
        player.RunFrames(2);
        var picture = grab.Picture!;

        var gold = 0;
        var goldBelowEmitter = 0;
        for (var y = 0; y < picture.Height; y++)
        {
            for (var x = 0; x < picture.Width; x++)
            {
                var p = picture[x, y];
                if (p.r > 180 && p.g > 120 && p.b < 90)
                {
                    gold++;
                    goldBelowEmitter += y < 180 - 120 - 12 ? 1 : 0;
                }
            }
        }

        Assert.Equal(40, ps.particleCount);
        Assert.InRange(gold, 40 * 60, 40 * 18 * 18);
        Assert.Equal(0, goldBelowEmitter);
        PictureAssert.Matches("particle-burst", picture);
    }

    private static void WriteSheet(string folder, string name)
    {
        var texture = new Texture2D(4 * 66, 66);
        var text = new StringBuilder("# made by hand for this test\n:format=40300\n:texture=symbols.png\n:size=264x66\n\n");
        for (var i = 0; i < Blocks.Length; i++)
        {
            for (var y = 0; y < 66; y++)
            {
                for (var x = 0; x < 66; x++)
                {
                    texture.SetPixel((66 * i) + x, y, x is 0 or 65 || y is 0 or 65 ? Gutter : Blocks[i]);
                }
            }

            text.Append(CultureInfo.InvariantCulture, $"s{i};{(66 * i) + 1};1;64;64;0.5;0.5;0;0;0;0\n");
        }

        var path = Path.Combine(folder, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path + ".png", texture.EncodeToPNG());
        File.WriteAllText(path + ".tpsheet", text.ToString());
    }

    private static void AssertNear(Color32 expected, Color32 actual, string what) =>
        Assert.True(
            Math.Abs(expected.r - actual.r) <= 8 && Math.Abs(expected.g - actual.g) <= 8 && Math.Abs(expected.b - actual.b) <= 8,
            $"{what}: expected {expected}, got {actual}");
}

using Felt.Spine;
using Felt.UI;

namespace Felt.Raylib.Tests.Rendering;

/// <summary>The generated big-win skeleton drawn in the window at fixed times of its burst.</summary>
[Collection(WindowCollection.Name)]
public sealed class SkeletonPictureTests(WindowFixture fixture)
{
    private const int Size = 480;

    private static string SpineFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Casino.slnx")))
            {
                return Path.Combine(dir.FullName, "content", "resources", "Spine");
            }
        }

        throw new InvalidOperationException("The repository root (Casino.slnx) was not found above the test's folder.");
    }

    private Picture Render(float time)
    {
        var window = fixture.WindowOfSize(Size, Size);
        using var player = new Player(new PlayerOptions
        {
            UsePreferences = false,
            Backend = window,
            BuildFirstScene = _ =>
            {
                var stem = Path.Combine(SpineFolder(), "BigWin");
                var texture = new Texture2D(2, 2) { name = "BigWin" };
                texture.LoadImage(File.ReadAllBytes(stem + ".png"));
                var atlas = Atlas.Parse(File.ReadAllText(stem + ".atlas.txt"), "BigWin.atlas.txt", [texture]);
                var data = SkeletonJson.Read(File.ReadAllText(stem + ".json"), atlas, 0.01f, "BigWin.json");
                var canvas = new SceneObject("Canvas", typeof(RectTransform), typeof(Canvas));
                var background = new SceneObject("Background", typeof(RectTransform), typeof(Image));
                var rt = (RectTransform)background.transform;
                rt.SetParent(canvas.transform, false);
                (rt.anchorMin, rt.anchorMax, rt.sizeDelta) = (Vector2.zero, Vector2.one, Vector2.zero);
                background.GetComponent<Image>()!.color = new Color32(0x1B, 0x10, 0x35, 255);
                var spine = new SceneObject("spine", typeof(RectTransform));
                spine.transform.SetParent(canvas.transform, false);
                var graphic = spine.AddComponent<SkeletonGraphic>();
                graphic.skeletonDataAsset = data;
                graphic.startingAnimation = "burst";
                graphic.freeze = true;
                graphic.Initialize(true);
                graphic.Pose(time);
            },
        });
        var grab = LastPicture.Of(player);
        player.RunFrames(2);
        return grab.Picture ?? throw new Xunit.Sdk.XunitException("The window gave no picture at the end of the frame.");
    }

    private static bool Gold(Color32 p) => p.r > 200 && p.g > 130 && p.b < 140;

    /// <summary>Share of gold pixels in the box around a letter's place (letters sit 50 apart, centred, 10 up).</summary>
    private static float LetterCover(Picture picture, int letter)
    {
        var cx = (Size / 2) + (int)((letter - 2.5f) * 50);
        var cy = (Size / 2) + 10;
        int gold = 0, all = 0;
        for (var y = cy - 25; y < cy + 25; y++)
        {
            for (var x = cx - 18; x < cx + 18; x++)
            {
                all++;
                gold += Gold(picture[x, y]) ? 1 : 0;
            }
        }

        return gold / (float)all;
    }

    [DisplayFact]
    public void Before_the_letters_pop_only_the_glow_lights_the_night()
    {
        var picture = Render(0.1f);

        PictureAssert.Matches("bigwin-0.1", picture);
        Assert.All(Enumerable.Range(0, 6), i => Assert.True(LetterCover(picture, i) < 0.01f, $"letter {i}"));
        Assert.True(picture[Size / 2, Size / 2].r > picture[5, 5].r + 20, "the additive glow brightens the middle");
    }

    [DisplayFact]
    public void Half_way_the_first_letters_have_popped_and_the_last_not_yet()
    {
        var picture = Render(0.5f);

        PictureAssert.Matches("bigwin-0.5", picture);
        Assert.True(LetterCover(picture, 0) > 0.1f);
        Assert.True(LetterCover(picture, 4) < 0.01f);
    }

    [DisplayFact]
    public void At_the_end_of_the_burst_the_title_and_the_landed_coins_show()
    {
        var picture = Render(1.5f);

        PictureAssert.Matches("bigwin-1.5", picture);
        Assert.All(Enumerable.Range(0, 6), i => Assert.True(LetterCover(picture, i) > 0.1f, $"letter {i}"));
    }
}

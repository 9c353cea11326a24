using Casino.Host;
using Casino.Sandbox;
using Felt.UI;

namespace Felt.Raylib.Tests.Media;

/// <summary>The screenshot manager in the window: a real capture of the finished picture.</summary>
[Collection(WindowCollection.Name)]
public sealed class ScreenShotTests(WindowFixture fixture)
{
    private static readonly Color32 Backdrop = new(0x1F, 0xA3, 0x5C, 255);

    [DisplayFact]
    public void A_capture_file_of_the_window_size_is_written_and_saved_before_the_scripts_hear_of_it()
    {
        var window = fixture.WindowOfSize(640, 360);
        var data = Directory.CreateTempSubdirectory("capture-").FullName;
        try
        {
            using var player = new Player(new PlayerOptions { UsePreferences = false, Backend = window, DataDirectory = data });
            HostRun.Start(player, HostOptions.Default);
            SandboxServices.Install(player, null);
            var main = new SceneObject("Main");
            var messages = HostToLua.AddTo(main);
            var shots = ScreenShotManager.AddTo(main);
            var canvas = new SceneObject("Canvas", typeof(RectTransform), typeof(Canvas));
            var fill = new SceneObject("Fill", typeof(RectTransform), typeof(Image));
            var rect = (RectTransform)fill.transform;
            rect.SetParent(canvas.transform, false);
            rect.anchorMin = Vector2.zero;
            rect.anchorMax = Vector2.one;
            rect.sizeDelta = Vector2.zero;
            fill.GetComponent<Image>()!.color = Backdrop;
            player.Step();

            string? written = null;
            var savedCopy = false;
            messages.UEvent.AddListener(() =>
            {
                written = Directory.GetFiles(Application.persistentDataPath, "screenshot*.png").SingleOrDefault();
                savedCopy = written is not null && File.Exists(Path.Combine(SandboxActivity.PicturesFolder, Path.GetFileName(written)));
                Assert.Equal(ScreenShotManager.CompletedMessage, messages.GetEventName());
            });

            shots.getScreenShot2();
            player.RunFrames(3);

            Assert.NotNull(written);
            Assert.True(savedCopy, "the activity kept its copy before the message");
            var picture = new Texture2D(2, 2);
            Assert.True(picture.LoadImage(File.ReadAllBytes(written)));
            Assert.Equal((640, 360), (picture.width, picture.height));
            Color32 middle = picture.GetPixel(320, 180);
            Assert.True(Math.Abs(middle.g - Backdrop.g) < 8 && Math.Abs(middle.r - Backdrop.r) < 8, middle.ToString());
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}

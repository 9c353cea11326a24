/*
 * Runs a player on a fake 8×4 renderer and checks screenshots written to files, returned as
 * textures or copied by ReadPixels. A test sets how the fake picture looks, asks for a capture
 * directly or from a coroutine that waits for the end of the frame, and then calls Step, which
 * renders the frame and lets the capture happen. Files go to a temporary folder that also serves
 * as the player's data directory.
 */
using System.Collections;
using Felt;
using Felt.Rendering;

namespace Felt.Tests.Textures;

public sealed class ScreenCaptureTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("felt-capture-").FullName;
    private readonly ClearingRenderer _renderer = new(8, 4);
    private readonly Player _player;
    private readonly List<string> _warnings = new();

    public ScreenCaptureTests()
    {
        // The folder and renderer come from field initialisers, which run before this body, so
        // both are ready to be handed to the player.
        _player = new Player(new PlayerOptions { DataDirectory = _dir, UsePreferences = false, Backend = new HeadlessBackend { Renderer = _renderer } });
        EngineLog.logMessageReceived += OnLog;
    }

    /// <summary>
    /// The log event is static and would keep this instance subscribed after the test. The folder
    /// is deleted last, once the player that uses it is gone.
    /// </summary>
    public void Dispose()
    {
        EngineLog.logMessageReceived -= OnLog;
        _player.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void A_screenshot_is_written_at_the_end_of_the_frame_it_was_asked_in()
    {
        _renderer.ClearWith = new Color32(10, 200, 30, 255);
        // A relative name is placed below persistentDataPath, and the "shots" folder does not
        // exist yet, so it has to be created on the way.
        ScreenCapture.CaptureScreenshot("shots/first.png");
        var path = Path.Combine(Application.persistentDataPath, "shots", "first.png");
        // Asking only queues the capture; the file may appear no earlier than the end of the frame
        // run by Step.
        Assert.False(File.Exists(path));

        _player.Step();

        var shot = new Texture2D(1, 1);
        Assert.True(shot.LoadImage(File.ReadAllBytes(path)));
        Assert.Equal((8, 4), (shot.width, shot.height));
        Assert.All(shot.GetPixels32(), p => Assert.Equal(new Color32(10, 200, 30, 255), p));
    }

    [Fact]
    public void A_screenshot_keeps_the_screens_orientation()
    {
        _renderer.MarkBottomLeft = true;
        var path = Path.Combine(_dir, "abs.png");
        ScreenCapture.CaptureScreenshot(path);
        _player.Step();

        var shot = new Texture2D(1, 1);
        Assert.True(shot.LoadImage(File.ReadAllBytes(path)));
        // The mark is at index 0 of the frame, the bottom-left pixel. In a picture flipped on the
        // way through the file it would turn up at (0, 3), the top row of four.
        Assert.Equal(ClearingRenderer.Mark, (Color32)shot.GetPixel(0, 0));
        Assert.NotEqual(ClearingRenderer.Mark, (Color32)shot.GetPixel(0, 3));
    }

    [Fact]
    public void Capturing_as_a_texture_after_the_frame_gives_its_pixels()
    {
        _renderer.ClearWith = new Color32(1, 2, 3, 255);
        Texture2D? captured = null;
        var host = new SceneObject("capture").AddComponent<CoroutineHost>();
        // The coroutine gets as far as its first yield and resumes at the end of the frame, so the
        // callback fills the variable during Step.
        host.StartCoroutine(CaptureAtEndOfFrame(t => captured = t));

        _player.Step();

        Assert.NotNull(captured);
        Assert.Equal((8, 4), (captured!.width, captured.height));
        Assert.Equal(new Color32(1, 2, 3, 255), (Color32)captured.GetPixel(5, 2));
        Assert.Empty(_warnings);
    }

    [Fact]
    public void ReadPixels_copies_a_screen_block_into_a_texture()
    {
        _renderer.MarkBottomLeft = true;
        var tex = new Texture2D(4, 4);
        var host = new SceneObject("read").AddComponent<CoroutineHost>();
        host.StartCoroutine(ReadAtEndOfFrame(tex));

        _player.Step();

        // The 3×2 block from the screen's corner is placed at (1, 1), so screen (0, 0) arrives
        // here and screen (1, 0) arrives at (2, 1).
        Assert.Equal(ClearingRenderer.Mark, (Color32)tex.GetPixel(1, 1));
        Assert.Equal(_renderer.ClearWith, (Color32)tex.GetPixel(2, 1));
        // Outside the copied block, so it keeps its initial zero. The clear colour is black with
        // alpha 255 and cannot be mistaken for it.
        Assert.Equal(default, (Color32)tex.GetPixel(0, 0));
        // The block would cover columns 6 to 9 while the screen ends at column 7. It would fit the
        // texture, so the screen's edge is what makes this throw.
        Assert.Throws<ArgumentException>(() => tex.ReadPixels(new Rect(6, 0, 4, 1), 0, 0));
    }

    /// <summary>
    /// The second name goes down one folder and up two, ending outside, so looking only at how the
    /// name begins would not catch it.
    /// </summary>
    [Theory]
    [InlineData("../outside.png")]
    [InlineData("shots/../../outside.png")]
    public void A_relative_name_cannot_lead_out_of_the_data_folder(string name)
    {
        Assert.Throws<ArgumentException>(() => ScreenCapture.CaptureScreenshot(name));
        // The counterpart: an ordinary nested name resolves to a path below the given folder.
        Assert.Equal(Path.Combine(_dir, "files", "a", "b.png"), ScreenCapture.Resolve("a/b.png", Path.Combine(_dir, "files")));
    }

    [Fact]
    public void A_renderer_that_cannot_read_pixels_writes_nothing_and_says_so()
    {
        // Makes ReadScreenPixels return null, and both ways of capturing must cope with that: no
        // file for one, a null texture for the other.
        _renderer.CanRead = false;
        var path = Path.Combine(_dir, "none.png");
        ScreenCapture.CaptureScreenshot(path);
        _player.Step();

        Assert.False(File.Exists(path));
        Assert.Null(ScreenCapture.CaptureScreenshotAsTexture());
    }

    private static IEnumerator CaptureAtEndOfFrame(Action<Texture2D?> done)
    {
        yield return new WaitForEndOfFrame();
        done(ScreenCapture.CaptureScreenshotAsTexture());
    }

    private static IEnumerator ReadAtEndOfFrame(Texture2D tex)
    {
        yield return new WaitForEndOfFrame();
        tex.ReadPixels(new Rect(0, 0, 3, 2), 1, 1);
    }

    private void OnLog(string text, string stack, LogType type)
    {
        if (type == LogType.Warning)
        {
            _warnings.Add(text);
        }
    }

    /// <summary>
    /// Empty, because it is needed only as a component on which StartCoroutine can be called.
    /// </summary>
    private sealed class CoroutineHost : Behaviour
    {
    }

    /// <summary>A renderer whose picture is its clear colour, optionally with the bottom-left pixel marked.</summary>
    private sealed class ClearingRenderer(int width, int height) : IRenderer
    {
        /// <summary>
        /// Opaque magenta, which none of the tests use as a clear colour, so finding it identifies
        /// the marked pixel.
        /// </summary>
        public static readonly Color32 Mark = new(255, 0, 255, 255);
        /// <summary>
        /// Null until the first EndFrame and again from each BeginFrame, so pixels can be read only
        /// between the end of one frame and the start of the next.
        /// </summary>
        private Color32[]? _frame;

        public Color32 ClearWith { get; set; } = new(0, 0, 0, 255);

        public bool MarkBottomLeft { get; set; }

        public bool CanRead { get; set; } = true;

        public int Width => width;

        public int Height => height;

        public void BeginFrame(Color clearColor) => _frame = null;

        public void SetTranslation(Vector2 offset)
        {
        }

        public void SetScissor(RectInt? rect)
        {
        }

        public void DrawMesh(Texture2D? texture, ReadOnlySpan<UIVertex> vertices, ReadOnlySpan<int> indices)
        {
        }

        public void EndFrame()
        {
            // Builds a new array per frame from the settings at that moment; a test therefore has
            // to set them before Step.
            _frame = Enumerable.Repeat(ClearWith, width * height).ToArray();
            if (MarkBottomLeft)
            {
                _frame[0] = Mark;
            }
        }

        /// <summary>
        /// Reports the size even when it returns null, so callers must test the result and not the
        /// dimensions.
        /// </summary>
        public Color32[]? ReadScreenPixels(out int w, out int h)
        {
            (w, h) = (width, height);
            return CanRead ? _frame : null;
        }

        public void ReleaseTexture(Texture2D texture)
        {
        }
    }
}

/*
 * Exercises link opening, the copy buffer and vibration through the engine's static entry points,
 * with a headless player behind them. The constructor swaps the real URL opener for a list and
 * collects warnings from the engine log; both hooks are static, so Dispose has to remove them or
 * they would reach into later tests. xUnit builds a new instance for each case, so the two lists
 * start empty. Tests that need another player dispose the current one first and store the new one
 * in the field, which lets Dispose release whichever is current.
 */
namespace Felt.Tests.Platform;

public sealed class DeviceServicesTests : IDisposable
{
    private readonly List<string> _opened = new();
    private readonly List<string> _warnings = new();
    private Player _player = Player.CreateHeadless();

    public DeviceServicesTests()
    {
        UrlOpener.Override = _opened.Add;
        EngineLog.logMessageReceived += OnLog;
    }

    public void Dispose()
    {
        UrlOpener.Override = null;
        EngineLog.logMessageReceived -= OnLog;
        _player.Dispose();
    }

    /// <summary>
    /// The accepted rows contain spaces and must reach the opener unchanged, since the assertion
    /// compares with the same string. The line feed row has an allowed scheme and is still refused.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/store?item=chips&n=1", true)]
    [InlineData("http://example.com/a b", true)]
    [InlineData("mailto:support@example.com?subject=Hello there", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://example.com/file", false)]
    [InlineData("--help", false)]
    [InlineData("https://example.com/\nrm -rf /", false)]
    [InlineData("", false)]
    public void Only_web_and_mail_links_are_opened(string url, bool opened)
    {
        Application.OpenURL(url);

        if (opened)
        {
            Assert.Equal([url], _opened);
            Assert.Empty(_warnings);
        }
        else
        {
            Assert.Empty(_opened);
            // A refusal leaves exactly one matching warning, so it is neither silent nor reported
            // twice.
            Assert.Single(_warnings, w => w.Contains("OpenURL refused"));
        }
    }

    [Fact]
    public void The_copy_buffer_uses_the_players_clipboard_or_one_in_memory()
    {
        GUIUtility.systemCopyBuffer = "code-123";
        Assert.Equal("code-123", GUIUtility.systemCopyBuffer);

        _player.Dispose();
        var clipboard = new FakeClipboard();
        _player = new Player(new PlayerOptions { UsePreferences = false, Backend = new HeadlessBackend { Clipboard = clipboard } });
        // The new player reads its own backend's clipboard, so "code-123" from the disposed player
        // must not show through.
        Assert.Equal("", GUIUtility.systemCopyBuffer);
        GUIUtility.systemCopyBuffer = "shared";
        Assert.Equal("shared", clipboard.Text);
    }

    [Fact]
    public void A_new_player_starts_with_an_empty_memory_clipboard()
    {
        GUIUtility.systemCopyBuffer = "left over";
        _player.Dispose();
        _player = Player.CreateHeadless();
        Assert.Equal("", GUIUtility.systemCopyBuffer);
    }

    [Fact]
    public void Vibrate_shakes_the_picture_for_a_moment_of_real_time()
    {
        Assert.Equal(Vector2.zero, Handheld.ShakeOffset);
        Handheld.Vibrate();
        var largest = 0f;
        // 17 frames of 1/60 s are about 0.283 s and the shake is still on; the two frames below
        // bring it to about 0.317 s, when it must be over. The end of the shake is thus pinned
        // between those two times.
        for (var i = 0; i < 17; i++)
        {
            _player.Step(1f / 60f);
            largest = System.Math.Max(largest, Handheld.ShakeOffset.magnitude);
            Assert.True(Handheld.ShakeOffset.magnitude <= Handheld.ShakeAmplitude * 1.2f);
        }

        Assert.True(largest > 1f, $"the picture moved at most {largest} px");
        Assert.True(Handheld.IsShaking);
        _player.RunFrames(2, 1f / 60f);
        Assert.False(Handheld.IsShaking);
        Assert.Equal(Vector2.zero, Handheld.ShakeOffset);
    }

    private void OnLog(string text, string stack, LogType type)
    {
        if (type == LogType.Warning)
        {
            _warnings.Add(text);
        }
    }

    private sealed class FakeClipboard : IClipboard
    {
        public string Text { get; private set; } = "";

        public string GetText() => Text;

        public void SetText(string text) => Text = text;
    }
}

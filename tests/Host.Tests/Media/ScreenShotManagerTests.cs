using Casino.Host;
using Casino.Sandbox;
using Casino.Testing.Host;
using Felt;

namespace Host.Tests.Media;

public sealed class ScreenShotManagerTests : IDisposable
{
    private readonly HostSandbox _box = new();
    private readonly ScreenShotManager _shots;
    private readonly HostToLua _messages;

    public ScreenShotManagerTests()
    {
        SandboxServices.Install(_box.Player, null);
        var main = new SceneObject("Main");
        _messages = HostToLua.AddTo(main);
        _shots = ScreenShotManager.AddTo(main);
        _box.Player.Step();
    }

    public void Dispose()
    {
        // The plug-in stand-in is registered process-wide; other tests expect a machine without it.
        AndroidJavaRegistry.Unregister(GameUtil.PluginClassName);
        _box.Dispose();
    }

    [Theory]
    [InlineData(7, 14, 5, 9, "screenshot71459.png")]
    [InlineData(31, 0, 0, 0, "screenshot31000.png")]
    [InlineData(1, 23, 59, 59, "screenshot1235959.png")]
    public void The_capture_is_named_by_day_hour_minute_and_second_without_leading_zeros(int day, int hour, int minute, int second, string name)
    {
        var at = new DateTime(2026, 3, day, hour, minute, second, DateTimeKind.Local);
        Assert.Equal(name, ScreenShotManager.FileNameAt(at));
        Assert.Equal(name, ScreenShotManager.FileNameAt(at.AddMilliseconds(900)));
        Assert.Equal(name, Path.GetFileName(name));
    }

    [Fact]
    public void The_activity_is_asked_for_the_storage_permission()
    {
        Assert.True(_shots.requestPermission());
        Assert.Same(_shots, ScreenShotManager.Instance);
    }

    [Fact]
    public void Without_a_picture_to_read_the_capture_fails_and_the_scripts_hear_nothing()
    {
        var heard = 0;
        _messages.UEvent.AddListener(() => heard++);
        MediaState.Current.Now = () => new DateTime(2026, 3, 7, 14, 5, 9, DateTimeKind.Local);
        var name = ScreenShotManager.FileNameAt(MediaState.Current.Now());

        _shots.getScreenShot2();
        _box.Player.RunFrames(3);

        Assert.Equal(0, heard);
        Assert.False(File.Exists(Path.Combine(Application.persistentDataPath, name)));
        Assert.Contains(_box.AllLines(), e => e.Contains("cannot read back the screen", StringComparison.Ordinal));
    }
}

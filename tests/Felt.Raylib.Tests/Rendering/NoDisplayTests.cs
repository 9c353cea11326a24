namespace Felt.Raylib.Tests.Rendering;

[Collection(WindowCollection.Name)]
public sealed class NoDisplayTests
{
    [Fact]
    public void Without_a_display_opening_the_window_says_to_use_headless_or_xvfb()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
        {
            return;
        }

        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", null);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);

            Assert.False(DisplayEnvironment.HasDisplay);
            var ex = Assert.Throws<InvalidOperationException>(() => RaylibWindow.Open(new WindowOptions()));
            Assert.Contains("--headless", ex.Message);
            Assert.Contains("xvfb-run", ex.Message);
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
        }
    }
}

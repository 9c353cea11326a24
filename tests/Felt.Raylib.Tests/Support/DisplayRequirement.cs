namespace Felt.Raylib.Tests;

internal static class DisplayRequirement
{
    public const string Reason =
        "No display (DISPLAY and WAYLAND_DISPLAY are unset): this test draws in a window. " +
        "Run the tests under a virtual display: xvfb-run -a -s \"-screen 0 1600x1200x24\" dotnet test";
}

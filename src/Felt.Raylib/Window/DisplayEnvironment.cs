namespace Felt.Raylib;

/// <summary>Whether this machine has a display a window can open on.</summary>
public static class DisplayEnvironment
{
    /// <summary>True where a window can be shown: always on Windows and macOS, with X11 or Wayland on Linux.</summary>
    public static bool HasDisplay =>
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    internal const string NoDisplayAdvice =
        "Run the player with --headless to play without a window, or under a virtual display: " +
        "xvfb-run -a dotnet run --project src/App";
}

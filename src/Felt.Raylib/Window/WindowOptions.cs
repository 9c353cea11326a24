using Felt;

namespace Felt.Raylib;

/// <summary>How the desktop window opens.</summary>
public sealed class WindowOptions
{
    public string Title { get; init; } = "Felt";

    public int Width { get; init; } = DesignSize.Width;

    public int Height { get; init; } = DesignSize.Height;

    public int MinWidth { get; init; } = 320;

    public int MinHeight { get; init; } = 240;

    public bool Resizable { get; init; } = true;

    /// <summary>Waits for the display's refresh when showing a frame.</summary>
    public bool VSync { get; init; } = true;

    /// <summary>Opens the window without showing it (benchmarks, pixel tests).</summary>
    public bool Hidden { get; init; }

    /// <summary>The clock the window's player reads; null for the machine's clock. Pixel tests step a <see cref="ManualClock"/>.</summary>
    public FrameClock? Clock { get; init; }

    /// <summary>Plays sound through the machine's audio output; false keeps it silent (tests, benchmarks).</summary>
    public bool Sound { get; init; } = true;
}

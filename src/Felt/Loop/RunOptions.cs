namespace Felt;

/// <summary>What <see cref="Player.Run(RunOptions?)"/> does besides running frames until the game quits.</summary>
public sealed class RunOptions
{
    /// <summary>Quit after this many frames; null runs until the game quits or the window is closed.</summary>
    public int? Frames { get; init; }

    /// <summary>A PNG of the last frame (<see cref="Frames"/>) is written here, once its picture is complete.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>
    /// Run once, between two frames, as soon as <see cref="Booted"/> holds after a frame. The engine
    /// does not know what booting means for a game: the game says it through <see cref="Booted"/>.
    /// </summary>
    public Action? AfterBoot { get; init; }

    /// <summary>Whether the game has booted, asked after every frame until <see cref="AfterBoot"/> ran; null counts the first frame as the boot.</summary>
    public Func<bool>? Booted { get; init; }
}

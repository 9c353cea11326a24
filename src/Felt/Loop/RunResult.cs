namespace Felt;

/// <summary>How a <see cref="Player.Run(RunOptions?)"/> ended.</summary>
/// <param name="Frames">Frames run.</param>
/// <param name="ReachedLastFrame">True when the run got to <see cref="RunOptions.Frames"/> (and asked for the screenshot, if one was wanted); false when the game quit or the window closed first.</param>
/// <param name="AfterBootRan">True when <see cref="RunOptions.AfterBoot"/> ran.</param>
public sealed record RunResult(int Frames, bool ReachedLastFrame, bool AfterBootRan);

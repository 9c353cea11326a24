namespace Felt;

/// <summary>Waits the given seconds of game time: scaled by <see cref="Time.timeScale"/>.</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    public WaitForSeconds(float seconds) => this.seconds = seconds;

    public float seconds { get; }
}

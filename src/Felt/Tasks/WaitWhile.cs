/*
 * Passes the caller's predicate result straight through as keepWaiting, so false ends the wait.
 */
namespace Felt;

/// <summary>Waits while the predicate is true.</summary>
public sealed class WaitWhile : CustomYieldInstruction
{
    private readonly Func<bool> _predicate;

    public WaitWhile(Func<bool> predicate) => _predicate = predicate ?? throw new ArgumentNullException(nameof(predicate));

    /// <summary>
    /// Not cached: each read runs the predicate again.
    /// </summary>
    public override bool keepWaiting => _predicate();
}

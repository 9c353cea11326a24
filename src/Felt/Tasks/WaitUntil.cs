/*
 * Negates the caller's predicate to give keepWaiting, so the wait ends on true.
 */
namespace Felt;

/// <summary>Waits until the predicate is true.</summary>
public sealed class WaitUntil : CustomYieldInstruction
{
    private readonly Func<bool> _predicate;

    /// <summary>
    /// Null fails here, not at the first poll.
    /// </summary>
    public WaitUntil(Func<bool> predicate) => _predicate = predicate ?? throw new ArgumentNullException(nameof(predicate));

    public override bool keepWaiting => !_predicate();
}

namespace Felt;

/// <summary>Sends await continuations back to the main thread's queue, so async game code stays on the frame.</summary>
internal sealed class MainThreadSynchronizationContext : SynchronizationContext
{
    private readonly MainThreadQueue _queue;

    public MainThreadSynchronizationContext(MainThreadQueue queue) => _queue = queue;

    public override void Post(SendOrPostCallback d, object? state) => _queue.Post(d, state);

    public override void Send(SendOrPostCallback d, object? state) =>
        throw new NotSupportedException("Blocking sends to the main thread would deadlock the frame; post instead.");

    public override SynchronizationContext CreateCopy() => this;
}

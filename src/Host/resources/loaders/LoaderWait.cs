using Felt;

namespace Hexcore;

/// <summary>
/// A loader task's wait for a condition, checked once a frame like a polled loop; as an operation
/// it lets the scheduler resume the task in the frame the condition comes true.
/// </summary>
internal sealed class LoaderWait : IAsyncOperation
{
    private readonly Func<bool> _done;

    public LoaderWait(Func<bool> done) => _done = done;

    public bool isDone => _done();
}

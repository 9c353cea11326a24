using System.Collections.Concurrent;

namespace Felt;

/// <summary>
/// Work handed to the main thread by background threads (requests, sockets, log writers); the
/// player runs it at the start of the next frame, in the order it was posted.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();

    public int Pending => _queue.Count;

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _queue.Enqueue((static s => ((Action)s!)(), action));
    }

    public void Post(SendOrPostCallback callback, object? state)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _queue.Enqueue((callback, state));
    }

    /// <summary>Runs what was queued before this call; work posted meanwhile waits for the next drain.</summary>
    internal void Drain()
    {
        var n = _queue.Count;
        for (var i = 0; i < n && _queue.TryDequeue(out var item); i++)
        {
            try
            {
                item.Callback(item.State);
            }
            catch (Exception ex)
            {
                EngineLog.LogException(ex);
            }
        }
    }
}

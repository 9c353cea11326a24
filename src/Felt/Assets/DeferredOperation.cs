namespace Felt;

/// <summary>
/// An operation whose work runs on the main thread at the start of the next frame, optionally
/// after a stage on a worker thread (decoding) whose result the main-thread work receives.
/// Without a running player the work runs at once, inside the constructor, so the work is
/// handed in rather than overridden: a subclass's fields are not set yet at that point.
/// </summary>
public abstract class DeferredOperation : AsyncOperation
{
    private protected DeferredOperation(Action<DeferredOperation> work)
    {
        var player = Player.Current;
        if (player is null)
        {
            Run(work);
            return;
        }

        player.MainThread.Post(() => Run(work));
    }

    /// <summary>
    /// Runs <paramref name="prepare"/> on the thread pool, then <paramref name="work"/> on the main
    /// thread with its result, in the first frame after it ended. The worker stage must touch no
    /// engine object, only the data it was given; when it fails the work receives null.
    /// </summary>
    private protected DeferredOperation(Func<object?> prepare, Action<DeferredOperation, object?> work)
    {
        var player = Player.Current;
        if (player is null)
        {
            var prepared = Prepare(prepare);
            Run(op => work(op, prepared));
            return;
        }

        _ = Task.Run(() =>
        {
            var prepared = Prepare(prepare);
            player.MainThread.Post(() => Run(op => work(op, prepared)));
        });
    }

    private static object? Prepare(Func<object?> prepare)
    {
        try
        {
            return prepare();
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // The main-thread work does the job again without the head start and reports what fails there.
            return null;
        }
    }

    private void Run(Action<DeferredOperation> work)
    {
        try
        {
            work(this);
        }
        catch (Exception ex)
        {
            EngineLog.LogException(ex);
        }
        finally
        {
            Complete();
        }
    }
}

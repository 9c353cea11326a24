namespace Felt;

/// <summary>An operation that finishes in a later frame: loads, requests. Tasks wait on it by yielding it.</summary>
public class AsyncOperation : YieldInstruction, IAsyncOperation
{
    private Action<AsyncOperation>? _completed;

    public bool isDone { get; private set; }

    /// <summary>From 0 to 1; 1 when done.</summary>
    public float progress { get; protected set; }

    public int priority { get; set; }

    public bool allowSceneActivation { get; set; } = true;

    /// <summary>Raised once when the operation is done; a handler added afterwards runs at once.</summary>
    public event Action<AsyncOperation>? completed
    {
        add
        {
            if (isDone)
            {
                value?.Invoke(this);
                return;
            }

            _completed += value;
        }
        remove => _completed -= value;
    }

    /// <summary>Marks the operation done and tells the listeners.</summary>
    protected internal void Complete()
    {
        if (isDone)
        {
            return;
        }

        progress = 1f;
        isDone = true;
        var handlers = _completed;
        _completed = null;
        handlers?.Invoke(this);
    }

    protected internal void ReportProgress(float value) => progress = Math.Clamp(value, 0f, 1f);
}

namespace Felt.UI;

/// <summary>
/// Shared listener bookkeeping of the UI events. A listener removed while the event is being
/// raised is not called afterwards; a listener added while it is raised waits for the next raise.
/// One failing listener is logged and the others still run. A copy of an object (or a template)
/// gets empty events: listeners belong to the code that added them.
/// </summary>
[Serializable]
public abstract class UIEventBase<TDelegate>
    where TDelegate : Delegate
{
    private readonly List<TDelegate?> _listeners = new();
    private int _raising;
    private bool _needsCompaction;

    public int listenerCount
    {
        get
        {
            var n = 0;
            foreach (var l in _listeners)
            {
                if (l is not null)
                {
                    n++;
                }
            }

            return n;
        }
    }

    public void AddListener(TDelegate call)
    {
        ArgumentNullException.ThrowIfNull(call);
        _listeners.Add(call);
    }

    /// <summary>Removes the last registration equal to <paramref name="call"/>.</summary>
    public void RemoveListener(TDelegate call)
    {
        if (call is null)
        {
            return;
        }

        for (var i = _listeners.Count - 1; i >= 0; i--)
        {
            if (_listeners[i] is { } l && l.Equals(call))
            {
                RemoveAt(i);
                return;
            }
        }
    }

    public void RemoveAllListeners()
    {
        for (var i = _listeners.Count - 1; i >= 0; i--)
        {
            RemoveAt(i);
        }
    }

    private void RemoveAt(int i)
    {
        if (_raising > 0)
        {
            // Keep indices stable for the raise in progress.
            _listeners[i] = null;
            _needsCompaction = true;
        }
        else
        {
            _listeners.RemoveAt(i);
        }
    }

    /// <summary>Calls every listener registered when the raise began, skipping those removed meanwhile.</summary>
    protected void Raise<TArgs>(TArgs args, Action<TDelegate, TArgs> call)
    {
        _raising++;
        try
        {
            var count = _listeners.Count;
            for (var i = 0; i < count && i < _listeners.Count; i++)
            {
                var listener = _listeners[i];
                if (listener is null)
                {
                    continue;
                }

                try
                {
                    call(listener, args);
                }
                catch (Exception ex)
                {
                    EngineLog.LogException(ex);
                }
            }
        }
        finally
        {
            _raising--;
            if (_raising == 0 && _needsCompaction)
            {
                _needsCompaction = false;
                _listeners.RemoveAll(static l => l is null);
            }
        }
    }
}

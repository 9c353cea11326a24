namespace Felt;

/// <summary>The running tasks of a player, stepped in the order they were started.</summary>
internal sealed class TaskScheduler
{
    private Coroutine?[] _items = new Coroutine?[64];
    private int _count;
    private bool _hasFinished;
    private bool _stepping;

    public int Count => _count;

    /// <summary>Adds a task and runs its first step at once, as game code expects of StartCoroutine.</summary>
    public void Add(Coroutine coroutine)
    {
        if (_count == _items.Length)
        {
            Array.Resize(ref _items, _count * 2);
        }

        _items[_count++] = coroutine;
        coroutine.Step(Time.frameCount, Time.timeAsDouble, Time.realtimeSinceStartupAsDouble, Time.InEndOfFrame);
        if (coroutine.isDone)
        {
            _hasFinished = true;
            if (!_stepping)
            {
                Compact();
            }
        }
    }

    /// <summary>Steps every task whose wait is over. Tasks started meanwhile wait for the next frame.</summary>
    public void Step(bool endOfFrame)
    {
        var frame = Time.frameCount;
        var time = Time.timeAsDouble;
        var realtime = Time.realtimeSinceStartupAsDouble;
        var n = _count;
        _stepping = true;
        try
        {
            for (var i = 0; i < n; i++)
            {
                var c = _items[i]!;
                if (!c.isDone && c.IsReady(frame, time, realtime, endOfFrame))
                {
                    c.Step(frame, time, realtime, endOfFrame);
                }

                if (c.isDone)
                {
                    _hasFinished = true;
                }
            }
        }
        finally
        {
            _stepping = false;
        }

        Compact();
    }

    public void Clear()
    {
        Array.Clear(_items, 0, _count);
        _count = 0;
    }

    private void Compact()
    {
        if (!_hasFinished)
        {
            return;
        }

        var w = 0;
        for (var r = 0; r < _count; r++)
        {
            var c = _items[r]!;
            if (!c.isDone)
            {
                _items[w++] = c;
            }
        }

        Array.Clear(_items, w, _count - w);
        _count = w;
        _hasFinished = false;
    }
}

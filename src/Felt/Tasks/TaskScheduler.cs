namespace Felt;

/// <summary>The running tasks of a player, stepped in the order they were started. Each task sits in
/// one lane by what it waits for, so a frame only visits the tasks that might resume: those polled
/// every frame (the next frame, an operation), the timed waits that are due (kept in a queue by
/// resume time) and, at the end of the frame, the end-of-frame waiters.</summary>
internal sealed class TaskScheduler
{
    /// <summary>Stopped timed tasks stay queued until this many have gathered, then the queues are rebuilt.</summary>
    private const int StaleTimedSlack = 64;

    /// <summary>Passes over the tasks waiting for operations after the walk; each pass follows one more link of a chain.</summary>
    private const int MaxResumePasses = 8;

    private readonly List<Coroutine> _polled = new();
    private readonly List<Coroutine> _endOfFrame = new();
    private readonly List<Coroutine> _joining = new();
    private readonly List<Coroutine> _due = new();
    private readonly PriorityQueue<TimedEntry, double> _scaled = new();
    private readonly PriorityQueue<TimedEntry, double> _real = new();
    private long _nextOrder;
    private int _staleTimed;
    private Coroutine.Lane _walking;
    private bool _polledUnsorted;
    private bool _endUnsorted;
    private bool _polledStale;
    private bool _endStale;

    /// <summary>Tasks started and not yet done.</summary>
    public int Count { get; private set; }

    /// <summary>Adds a task and runs its first step at once, as game code expects of StartCoroutine.</summary>
    public void Add(Coroutine coroutine)
    {
        coroutine.Order = _nextOrder++;
        coroutine.Scheduler = this;
        Count++;
        coroutine.Step(Time.frameCount, Time.timeAsDouble, Time.realtimeSinceStartupAsDouble, Time.InEndOfFrame);
        Place(coroutine);
    }

    /// <summary>Steps every task whose wait is over. Tasks started meanwhile wait for the next frame.</summary>
    public void Step(bool endOfFrame)
    {
        var frame = Time.frameCount;
        var time = Time.timeAsDouble;
        var realtime = Time.realtimeSinceStartupAsDouble;
        if (endOfFrame)
        {
            StepEndOfFrame(frame, time, realtime);
        }
        else
        {
            StepTasks(frame, time, realtime);
        }
    }

    public void Clear()
    {
        foreach (var c in _polled)
        {
            c.Scheduler = null;
        }

        foreach (var c in _endOfFrame)
        {
            c.Scheduler = null;
        }

        foreach (var (entry, _) in _scaled.UnorderedItems)
        {
            entry.Task.Scheduler = null;
        }

        foreach (var (entry, _) in _real.UnorderedItems)
        {
            entry.Task.Scheduler = null;
        }

        _polled.Clear();
        _endOfFrame.Clear();
        _scaled.Clear();
        _real.Clear();
        _staleTimed = 0;
        Count = 0;
    }

    /// <summary>A task ended (ran out, was stopped, or its owner went): its queue entry is left to be skipped.</summary>
    internal void OnFinished(Coroutine c)
    {
        Count--;
        switch (c.Queued)
        {
            case Coroutine.Lane.Polled:
                _polledStale = true;
                break;
            case Coroutine.Lane.EndOfFrame:
                _endStale = true;
                break;
            case Coroutine.Lane.Timed:
                _staleTimed++;
                break;
        }
        c.Queued = Coroutine.Lane.None;
        c.Scheduler = null;
    }

    private void StepTasks(int frame, double time, double realtime)
    {
        if (_staleTimed > StaleTimedSlack && _staleTimed > (_scaled.Count + _real.Count) / 2)
        {
            Rebuild(_scaled);
            Rebuild(_real);
            _staleTimed = 0;
        }
        Tidy(_polled, Coroutine.Lane.Polled, ref _polledStale, ref _polledUnsorted);
        TakeDue(_scaled, time);
        TakeDue(_real, realtime);
        if (_due.Count > 1)
        {
            _due.Sort(StartOrder.Instance);
        }

        // Both lists are in start order: walking them side by side steps the tasks in that order.
        var stepped = 0;
        var waitingOnOperations = 0;
        _walking = Coroutine.Lane.Polled;
        try
        {
            var n = _polled.Count;
            int i = 0, j = 0;
            while (i < n || j < _due.Count)
            {
                Coroutine c;
                var fromQueue = j < _due.Count && (i >= n || _due[j].Order < _polled[i].Order);
                if (fromQueue)
                {
                    c = _due[j++];
                }
                else
                {
                    c = _polled[i++];
                    if (c.Queued != Coroutine.Lane.Polled)
                    {
                        continue;
                    }
                }
                if (c.isDone)
                {
                    continue;
                }

                if (c.IsReady(frame, time, realtime, endOfFrame: false))
                {
                    c.Step(frame, time, realtime, inEndOfFrame: false);
                    Place(c);
                    stepped++;
                }
                else if (fromQueue)
                {
                    // Started this frame: it resumes in the next one, as a polled task would.
                    Enqueue(c);
                }
                else if (c.Waiting == Coroutine.WaitKind.Operation)
                {
                    waitingOnOperations++;
                }
            }
        }
        finally
        {
            _walking = Coroutine.Lane.None;
            _due.Clear();
            Join(_polled, ref _polledUnsorted);
            Tidy(_polled, Coroutine.Lane.Polled, ref _polledStale, ref _polledUnsorted);
        }

        if (stepped > 0 && waitingOnOperations > 0)
        {
            ResumeFinishedWaits(frame, time, realtime);
        }
    }

    /// <summary>
    /// Resumes, in this frame, the tasks that were passed over waiting for an operation that a task
    /// stepped after them finished (a load waiting for the load it started): a chain of waits then
    /// costs one frame, not one per link. A task still steps at most once a frame.
    /// </summary>
    private void ResumeFinishedWaits(int frame, double time, double realtime)
    {
        for (var pass = 0; pass < MaxResumePasses; pass++)
        {
            var resumed = false;
            _walking = Coroutine.Lane.Polled;
            try
            {
                var n = _polled.Count;
                for (var i = 0; i < n; i++)
                {
                    var c = _polled[i];
                    if (c.Queued == Coroutine.Lane.Polled && !c.isDone && c.Waiting == Coroutine.WaitKind.Operation
                        && c.IsReady(frame, time, realtime, endOfFrame: false))
                    {
                        c.Step(frame, time, realtime, inEndOfFrame: false);
                        Place(c);
                        resumed = true;
                    }
                }
            }
            finally
            {
                _walking = Coroutine.Lane.None;
                Join(_polled, ref _polledUnsorted);
                Tidy(_polled, Coroutine.Lane.Polled, ref _polledStale, ref _polledUnsorted);
            }

            if (!resumed)
            {
                return;
            }
        }
    }

    private void StepEndOfFrame(int frame, double time, double realtime)
    {
        Tidy(_endOfFrame, Coroutine.Lane.EndOfFrame, ref _endStale, ref _endUnsorted);
        _walking = Coroutine.Lane.EndOfFrame;
        try
        {
            var n = _endOfFrame.Count;
            for (var i = 0; i < n; i++)
            {
                var c = _endOfFrame[i];
                if (c.Queued == Coroutine.Lane.EndOfFrame && !c.isDone && c.IsReady(frame, time, realtime, endOfFrame: true))
                {
                    c.Step(frame, time, realtime, inEndOfFrame: true);
                    Place(c);
                }
            }
        }
        finally
        {
            _walking = Coroutine.Lane.None;
            Join(_endOfFrame, ref _endUnsorted);
            Tidy(_endOfFrame, Coroutine.Lane.EndOfFrame, ref _endStale, ref _endUnsorted);
        }
    }

    /// <summary>After a step: into the lane of what the task now waits for.</summary>
    private void Place(Coroutine c)
    {
        if (c.isDone)
        {
            return;
        }

        var lane = c.Waiting switch
        {
            Coroutine.WaitKind.ScaledTime or Coroutine.WaitKind.RealTime => Coroutine.Lane.Timed,
            Coroutine.WaitKind.EndOfFrame => Coroutine.Lane.EndOfFrame,
            _ => Coroutine.Lane.Polled,
        };
        var from = c.Queued;
        if (lane == from && lane != Coroutine.Lane.Timed)
        {
            return;
        }

        if (from == Coroutine.Lane.Polled)
        {
            _polledStale = true;
        }
        else if (from == Coroutine.Lane.EndOfFrame)
        {
            _endStale = true;
        }

        c.Queued = lane;
        switch (lane)
        {
            case Coroutine.Lane.Timed:
                c.Stamp++;
                Enqueue(c);
                break;
            case Coroutine.Lane.Polled:
                Add(_polled, lane, c, ref _polledUnsorted);
                break;
            default:
                Add(_endOfFrame, lane, c, ref _endUnsorted);
                break;
        }
    }

    private void Add(List<Coroutine> lane, Coroutine.Lane kind, Coroutine c, ref bool unsorted)
    {
        if (_walking == kind)
        {
            // The lane is being walked; newcomers wait for the next pass.
            _joining.Add(c);
            return;
        }
        if (lane.Count > 0 && lane[^1].Order > c.Order)
        {
            unsorted = true;
        }

        lane.Add(c);
    }

    private void Enqueue(Coroutine c)
    {
        var entry = new TimedEntry(c, c.Stamp);
        if (c.Waiting == Coroutine.WaitKind.ScaledTime)
        {
            _scaled.Enqueue(entry, c.ResumeAt);
        }
        else
        {
            _real.Enqueue(entry, c.ResumeAt);
        }
    }

    private void TakeDue(PriorityQueue<TimedEntry, double> queue, double now)
    {
        while (queue.TryPeek(out var entry, out var at) && at <= now)
        {
            queue.Dequeue();
            if (entry.IsCurrent)
            {
                _due.Add(entry.Task);
            }
            else
            {
                _staleTimed = Math.Max(0, _staleTimed - 1);
            }
        }
    }

    private void Join(List<Coroutine> lane, ref bool unsorted)
    {
        if (_joining.Count == 0)
        {
            return;
        }

        foreach (var c in _joining)
        {
            if (lane.Count > 0 && lane[^1].Order > c.Order)
            {
                unsorted = true;
            }

            lane.Add(c);
        }
        _joining.Clear();
    }

    /// <summary>Drops entries of tasks that left the lane and restores start order. A task leaves a
    /// lane only while that lane is walked, or by ending, so tidying the walked lane after each pass
    /// keeps every task in at most one entry.</summary>
    private static void Tidy(List<Coroutine> lane, Coroutine.Lane kind, ref bool stale, ref bool unsorted)
    {
        if (stale)
        {
            var w = 0;
            for (var r = 0; r < lane.Count; r++)
            {
                var c = lane[r];
                if (c.Queued == kind && !c.isDone)
                {
                    lane[w++] = c;
                }
            }

            lane.RemoveRange(w, lane.Count - w);
            stale = false;
        }
        if (unsorted)
        {
            lane.Sort(StartOrder.Instance);
            unsorted = false;
        }
    }

    private static void Rebuild(PriorityQueue<TimedEntry, double> queue)
    {
        var live = new List<(TimedEntry, double)>(queue.Count);
        foreach (var item in queue.UnorderedItems)
        {
            if (item.Element.IsCurrent)
            {
                live.Add(item);
            }
        }

        queue.Clear();
        queue.EnqueueRange(live);
    }

    private readonly record struct TimedEntry(Coroutine Task, int Stamp)
    {
        public bool IsCurrent => Task.Queued == Coroutine.Lane.Timed && Task.Stamp == Stamp && !Task.isDone;
    }

    private sealed class StartOrder : IComparer<Coroutine>
    {
        public static readonly StartOrder Instance = new();

        public int Compare(Coroutine? x, Coroutine? y) => x!.Order.CompareTo(y!.Order);
    }
}

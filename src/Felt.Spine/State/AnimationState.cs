namespace Felt.Spine;

/// <summary>
/// Plays animations on numbered tracks over a skeleton: each track has a current entry and a queue;
/// changing the entry mixes from the old one over the mix duration the data names. Higher tracks
/// apply over lower ones. Listeners (here and per entry) hear start, interrupt, end, complete,
/// dispose and events, raised after <see cref="Update"/> or <see cref="Apply"/> has finished its work.
/// </summary>
public sealed class AnimationState
{
    private readonly List<TrackEntry?> _tracks = new();
    private readonly List<SpineEvent> _events = new();
    private readonly List<(EventType Type, TrackEntry Entry, SpineEvent? Event)> _queue = new();
    private readonly Animation _empty = new("<empty>", new List<Timeline>(), 0f);
    private bool _draining;

    public AnimationState(AnimationStateData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Data = data;
    }

    public AnimationStateData Data { get; }

    public float TimeScale { get; set; } = 1f;

    public IReadOnlyList<TrackEntry?> Tracks => _tracks;

    public event Action<TrackEntry>? Start;

    public event Action<TrackEntry>? Interrupt;

    public event Action<TrackEntry>? End;

    public event Action<TrackEntry>? Complete;

    public event Action<TrackEntry>? Dispose;

    public event Action<TrackEntry, SpineEvent>? Event;

    public TrackEntry? GetCurrent(int track) => track < _tracks.Count ? _tracks[track] : null;

    public TrackEntry SetAnimation(int track, string animationName, bool loop) => SetAnimation(track, Find(animationName), loop);

    /// <summary>Plays an animation now, mixing from what the track played; the track's queue is dropped.</summary>
    public TrackEntry SetAnimation(int track, Animation animation, bool loop)
    {
        ArgumentNullException.ThrowIfNull(animation);
        var interrupt = true;
        var current = Expand(track);
        if (current is not null)
        {
            if (current.NextTrackLast == -1f)
            {
                // Never applied: replaced outright, and the mix goes from what it was mixing from.
                _tracks[track] = current.MixingFrom;
                Enqueue(EventType.Interrupt, current);
                Enqueue(EventType.End, current);
                DisposeNext(current);
                current = current.MixingFrom;
                interrupt = false;
            }
            else
            {
                DisposeNext(current);
            }
        }

        var entry = NewEntry(track, animation, loop, current);
        SetCurrent(track, entry, interrupt);
        Drain();
        return entry;
    }

    public TrackEntry AddAnimation(int track, string animationName, bool loop, float delay) => AddAnimation(track, Find(animationName), loop, delay);

    /// <summary>
    /// Queues an animation after the track's last entry. A delay of zero or less starts it that long
    /// before the last entry's round completes, less the mix duration, so the mix ends as it does.
    /// </summary>
    public TrackEntry AddAnimation(int track, Animation animation, bool loop, float delay)
    {
        ArgumentNullException.ThrowIfNull(animation);
        var last = Expand(track);
        while (last?.Next is { } n)
        {
            last = n;
        }

        var entry = NewEntry(track, animation, loop, last);
        if (last is null)
        {
            SetCurrent(track, entry, true);
            Drain();
        }
        else
        {
            last.Next = entry;
            entry.Previous = last;
            if (delay <= 0f)
            {
                delay = MathF.Max(delay + last.TrackComplete - entry.MixDuration, 0f);
            }
        }

        entry.Delay = delay;
        return entry;
    }

    /// <summary>Mixes the track out to the setup pose over <paramref name="mixDuration"/>.</summary>
    public TrackEntry SetEmptyAnimation(int track, float mixDuration)
    {
        var entry = SetAnimation(track, _empty, false);
        entry.MixDuration = mixDuration;
        entry.TrackEnd = mixDuration;
        return entry;
    }

    public TrackEntry AddEmptyAnimation(int track, float mixDuration, float delay)
    {
        var entry = AddAnimation(track, _empty, false, delay);
        if (delay <= 0f)
        {
            entry.Delay = MathF.Max(entry.Delay + entry.MixDuration - mixDuration, 0f);
        }

        entry.MixDuration = mixDuration;
        entry.TrackEnd = mixDuration;
        return entry;
    }

    public void ClearTracks()
    {
        for (var i = 0; i < _tracks.Count; i++)
        {
            ClearTrackNoDrain(i);
        }

        Drain();
    }

    public void ClearTrack(int track)
    {
        ClearTrackNoDrain(track);
        Drain();
    }

    /// <summary>Moves time on: delays count down, queued entries start, mixes progress, finished entries end.</summary>
    public void Update(float delta)
    {
        delta *= TimeScale;
        for (var i = 0; i < _tracks.Count; i++)
        {
            var current = _tracks[i];
            if (current is null)
            {
                continue;
            }

            current.AnimationLast = current.NextAnimationLast;
            current.TrackLast = current.NextTrackLast;
            var currentDelta = delta * current.TimeScale;
            if (current.Delay > 0f)
            {
                current.Delay -= currentDelta;
                if (current.Delay > 0f)
                {
                    continue;
                }

                currentDelta = -current.Delay;
                current.Delay = 0f;
            }

            var next = current.Next;
            if (next is not null)
            {
                var nextTime = current.TrackLast - next.Delay;
                if (nextTime >= 0f)
                {
                    next.Delay = 0f;
                    next.TrackTime += current.TimeScale == 0f ? 0f : ((nextTime / current.TimeScale) + delta) * next.TimeScale;
                    current.TrackTime += currentDelta;
                    SetCurrent(i, next, true);
                    for (var from = next; from.MixingFrom is not null; from = from.MixingFrom)
                    {
                        from.MixTime += delta;
                    }

                    continue;
                }
            }
            else if (current.TrackLast >= current.TrackEnd && current.MixingFrom is null)
            {
                _tracks[i] = null;
                Enqueue(EventType.End, current);
                DisposeNext(current);
                continue;
            }

            if (current.MixingFrom is not null)
            {
                UpdateMixingFrom(current, delta);
            }

            current.TrackTime += currentDelta;
        }

        Drain();
    }

    /// <summary>Poses the skeleton from every track, lowest first; false when no track had anything to apply.</summary>
    public bool Apply(Skeleton skeleton)
    {
        ArgumentNullException.ThrowIfNull(skeleton);
        var applied = false;
        for (var i = 0; i < _tracks.Count; i++)
        {
            var current = _tracks[i];
            if (current is null || current.Delay > 0f)
            {
                continue;
            }

            applied = true;
            var blend = i == 0 ? MixBlend.First : current.MixBlend;
            var mix = current.Alpha;
            if (current.MixingFrom is not null)
            {
                mix *= ApplyMixingFrom(current, skeleton, blend);
            }
            else if (current.TrackTime >= current.TrackEnd && current.Next is null)
            {
                mix = 0f;
            }

            var animationLast = current.AnimationLast;
            var animationTime = current.AnimationTime;
            var timelines = current.Animation.Timelines;
            for (var t = 0; t < timelines.Count; t++)
            {
                timelines[t].Apply(skeleton, animationLast, animationTime, _events, mix, blend, MixDirection.In);
            }

            QueueEvents(current, animationTime);
            _events.Clear();
            current.NextAnimationLast = animationTime;
            current.NextTrackLast = current.TrackTime;
        }

        Drain();
        return applied;
    }

    private float ApplyMixingFrom(TrackEntry to, Skeleton skeleton, MixBlend blend)
    {
        var from = to.MixingFrom!;
        if (from.MixingFrom is not null)
        {
            ApplyMixingFrom(from, skeleton, blend);
        }

        var mix = to.MixDuration == 0f ? 1f : MathF.Min(1f, to.MixTime / to.MixDuration);
        if (blend != MixBlend.First)
        {
            blend = from.MixBlend;
        }

        var events = mix < from.EventThreshold ? _events : null;
        var attachments = mix < from.AttachmentThreshold;
        var drawOrder = mix < from.DrawOrderThreshold;
        var animationLast = from.AnimationLast;
        var animationTime = from.AnimationTime;
        var alphaHold = from.Alpha * to.InterruptAlpha;
        var alphaMix = alphaHold * (1f - mix);
        var timelineBlend = blend == MixBlend.First ? MixBlend.Setup : blend;
        var timelines = from.Animation.Timelines;
        for (var i = 0; i < timelines.Count; i++)
        {
            var timeline = timelines[i];

            // What the next animation also keys is held under it, so the mix never dips to the setup pose.
            var held = to.HoldPrevious || to.Animation.HasProperty(timeline.PropertyId);
            var alpha = held ? alphaHold : alphaMix;
            switch (timeline)
            {
                case AttachmentTimeline:
                case DrawOrderTimeline:
                    var keep = timeline is AttachmentTimeline ? attachments : drawOrder;
                    if (keep)
                    {
                        timeline.Apply(skeleton, animationLast, animationTime, events, alpha, timelineBlend, MixDirection.In);
                    }
                    else if (!held)
                    {
                        timeline.Apply(skeleton, animationLast, animationTime, events, alpha, timelineBlend, MixDirection.Out);
                    }

                    break;
                default:
                    timeline.Apply(skeleton, animationLast, animationTime, events, alpha, timelineBlend, held ? MixDirection.In : MixDirection.Out);
                    break;
            }
        }

        if (to.MixDuration > 0f)
        {
            QueueEvents(from, animationTime);
        }

        _events.Clear();
        from.NextAnimationLast = animationTime;
        from.NextTrackLast = from.TrackTime;
        return mix;
    }

    private void UpdateMixingFrom(TrackEntry to, float delta)
    {
        var from = to.MixingFrom;
        if (from is null)
        {
            return;
        }

        UpdateMixingFrom(from, delta);
        from.AnimationLast = from.NextAnimationLast;
        from.TrackLast = from.NextTrackLast;

        // The mix has been applied at its end once: the entry mixed from is done.
        if (to.MixTime > 0f && to.MixTime >= to.MixDuration)
        {
            to.MixingFrom = from.MixingFrom;
            if (from.MixingFrom is { } older)
            {
                older.MixingTo = to;
            }

            to.InterruptAlpha = from.InterruptAlpha;
            from.MixingTo = null;
            Enqueue(EventType.End, from);
            return;
        }

        from.TrackTime += delta * from.TimeScale;
        to.MixTime += delta;
    }

    private void QueueEvents(TrackEntry entry, float animationTime)
    {
        float start = entry.AnimationStart, end = entry.AnimationEnd;
        var duration = end - start;
        var trackLastWrapped = duration != 0f ? entry.TrackLast % duration : entry.TrackLast;
        var i = 0;
        var n = _events.Count;
        for (; i < n; i++)
        {
            var e = _events[i];
            if (e.Time < trackLastWrapped)
            {
                break;
            }

            if (e.Time > end)
            {
                continue;
            }

            Enqueue(EventType.Event, entry, e);
        }

        bool complete;
        if (entry.Loop)
        {
            complete = duration == 0f || (entry.TrackLast >= 0f && trackLastWrapped > entry.TrackTime % duration);
        }
        else
        {
            complete = animationTime >= end && entry.AnimationLast < end;
        }

        if (complete)
        {
            Enqueue(EventType.Complete, entry);
        }

        for (; i < n; i++)
        {
            var e = _events[i];
            if (e.Time >= start)
            {
                Enqueue(EventType.Event, entry, e);
            }
        }
    }

    private void SetCurrent(int index, TrackEntry entry, bool interrupt)
    {
        var from = Expand(index);
        _tracks[index] = entry;
        entry.Previous = null;
        if (from is not null)
        {
            if (interrupt)
            {
                Enqueue(EventType.Interrupt, from);
            }

            entry.MixingFrom = from;
            from.MixingTo = entry;
            entry.MixTime = 0f;
            if (from.MixingFrom is not null && from.MixDuration > 0f)
            {
                entry.InterruptAlpha *= MathF.Min(1f, from.MixTime / from.MixDuration);
            }
        }

        Enqueue(EventType.Start, entry);
    }

    private void ClearTrackNoDrain(int track)
    {
        if (track >= _tracks.Count || _tracks[track] is not { } current)
        {
            return;
        }

        Enqueue(EventType.End, current);
        DisposeNext(current);
        var entry = current;
        while (entry.MixingFrom is { } from)
        {
            Enqueue(EventType.End, from);
            entry.MixingFrom = null;
            from.MixingTo = null;
            entry = from;
        }

        _tracks[track] = null;
    }

    private void DisposeNext(TrackEntry entry)
    {
        for (var next = entry.Next; next is not null; next = next.Next)
        {
            Enqueue(EventType.Dispose, next);
        }

        entry.Next = null;
    }

    private TrackEntry NewEntry(int track, Animation animation, bool loop, TrackEntry? last) => new(track, animation, loop)
    {
        MixDuration = last is null ? 0f : Data.GetMix(last.Animation, animation),
    };

    private TrackEntry? Expand(int track)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(track);
        while (_tracks.Count <= track)
        {
            _tracks.Add(null);
        }

        return _tracks[track];
    }

    private Animation Find(string name) =>
        Data.SkeletonData.FindAnimation(name) ?? throw new ArgumentException($"{Data.SkeletonData.FileName}: there is no animation \"{name}\".", nameof(name));

    private void Enqueue(EventType type, TrackEntry entry, SpineEvent? e = null) => _queue.Add((type, entry, e));

    private void Drain()
    {
        if (_draining)
        {
            return;
        }

        _draining = true;
        try
        {
            // Listeners may change tracks, which queues more; those are raised in this same pass.
            for (var i = 0; i < _queue.Count; i++)
            {
                var (type, entry, e) = _queue[i];
                switch (type)
                {
                    case EventType.Start:
                        entry.RaiseStart();
                        Start?.Invoke(entry);
                        break;
                    case EventType.Interrupt:
                        entry.RaiseInterrupt();
                        Interrupt?.Invoke(entry);
                        break;
                    case EventType.End:
                        entry.Ended = true;
                        entry.RaiseEnd();
                        End?.Invoke(entry);
                        entry.RaiseDispose();
                        Dispose?.Invoke(entry);
                        break;
                    case EventType.Dispose:
                        entry.RaiseDispose();
                        Dispose?.Invoke(entry);
                        break;
                    case EventType.Complete:
                        entry.RaiseComplete();
                        Complete?.Invoke(entry);
                        break;
                    case EventType.Event:
                        entry.RaiseEvent(e!);
                        Event?.Invoke(entry, e!);
                        break;
                }
            }
        }
        finally
        {
            _queue.Clear();
            _draining = false;
        }
    }
}

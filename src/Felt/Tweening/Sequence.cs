/*
 * Plays child tweens and callbacks from a single position in seconds. The building methods record
 * where each child begins and stretch Duration to cover it, and they throw once the sequence has
 * started. During play, Apply turns loop and fraction into a time, and MoveTo brings each child to
 * its matching local time and then runs the callbacks passed on the way. _time remembers the last
 * position, which tells MoveTo the direction and which callbacks were crossed.
 */
namespace Felt.Tweening;

/// <summary>
/// Tweens and callbacks placed on one timeline, played as one tween. Build it before it starts:
/// <see cref="Append"/> places a tween after everything so far, <see cref="Join"/> beside the last
/// appended one, <see cref="Insert"/> at a time, <see cref="Prepend"/> before everything.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<Placed> _tweens = new();
    private readonly List<(float At, Action Callback)> _callbacks = new();
    /// <summary>
    /// Start of the tween that Join lines up with. Append and Prepend set it; Insert and the
    /// intervals do not make a new one.
    /// </summary>
    private float _lastAppendAt;
    /// <summary>
    /// Lies before position 0, so the first move counts a callback placed at 0 as crossed.
    /// </summary>
    private float _time = -1f;

    internal Sequence()
        : base(0f)
    {
        // Keeps the timeline even, so each child is shaped by its own ease alone.
        Ease = Ease.Linear;
    }

    public Sequence Append(Tween tween)
    {
        // Comes first because it cuts endless loops to one before SpanInSequence is read.
        Adopt(tween);
        _lastAppendAt = Duration;
        _tweens.Add(new Placed(tween, Duration));
        Duration += tween.SpanInSequence;
        return this;
    }

    public Sequence Join(Tween tween)
    {
        Adopt(tween);
        _tweens.Add(new Placed(tween, _lastAppendAt));
        // With spans of 2 and 3 appended and 4 joined, the joined tween starts at 2 and Duration
        // grows from 5 to 6. A shorter one would leave it at 5.
        Duration = Math.Max(Duration, _lastAppendAt + tween.SpanInSequence);
        return this;
    }

    public Sequence Insert(float atPosition, Tween tween)
    {
        Adopt(tween);
        atPosition = Math.Max(0f, atPosition);
        _tweens.Add(new Placed(tween, atPosition));
        Duration = Math.Max(Duration, atPosition + tween.SpanInSequence);
        return this;
    }

    public Sequence Prepend(Tween tween)
    {
        Adopt(tween);
        // Everything already placed moves later by the new span, which frees the time from 0 for
        // this tween. A Join that follows lines up with it, as _lastAppendAt is then set to 0.
        Shift(tween.SpanInSequence);
        _tweens.Insert(0, new Placed(tween, 0f));
        _lastAppendAt = 0f;
        return this;
    }

    public Sequence AppendInterval(float interval)
    {
        ThrowIfStarted();
        // Only the end moves, so a Join after the interval still starts with the last appended
        // tween, not after the gap.
        Duration += Math.Max(0f, interval);
        return this;
    }

    public Sequence PrependInterval(float interval)
    {
        ThrowIfStarted();
        Shift(Math.Max(0f, interval));
        return this;
    }

    public Sequence AppendCallback(Action callback)
    {
        ThrowIfStarted();
        ArgumentNullException.ThrowIfNull(callback);
        // Fixed at the present end, so tweens appended later start at or after it.
        _callbacks.Add((Duration, callback));
        return this;
    }

    public Sequence InsertCallback(float atPosition, Action callback)
    {
        ThrowIfStarted();
        ArgumentNullException.ThrowIfNull(callback);
        atPosition = Math.Max(0f, atPosition);
        _callbacks.Add((atPosition, callback));
        Duration = Math.Max(Duration, atPosition);
        return this;
    }

    private protected override void Startup()
    {
    }

    private protected override void Apply(int loop, float fraction, int previousLoop, bool backwards)
    {
        // Odd loops of a yoyo run backwards: with Duration 4 and a linear ease, fraction 0.25 of
        // loop 1 gives 0.75 * 4 = 3.
        var yoyoBack = LoopType == LoopType.Yoyo && (loop & 1) == 1;
        var eased = Easing.Evaluate(Ease, yoyoBack ? 1f - fraction : fraction);
        var time = eased * Duration;
        if (previousLoop >= 0 && loop != previousLoop && !backwards)
        {
            // A new loop began: finish the old one first, so nothing in it is skipped.
            var previousBack = LoopType == LoopType.Yoyo && (previousLoop & 1) == 1;
            MoveTo(previousBack ? 0f : Duration);
            if (LoopType != LoopType.Yoyo)
            {
                // Sets the children back to their starts and _time to -1, so callbacks at 0 run
                // again in the new loop. A yoyo goes on from the end it has reached and needs no
                // rewind.
                RewindAll();
            }
        }

        MoveTo(time);
    }

    private protected override void OnRestart() => RewindAll();

    private protected override void OnKilled()
    {
        foreach (var placed in _tweens)
        {
            placed.Tween.KillQuietly();
        }
    }

    private void MoveTo(float time)
    {
        foreach (var placed in _tweens)
        {
            if (placed.Tween.TargetGone)
            {
                // Part of the sequence lost its object: the whole sequence stops, quietly.
                KillQuietly();
                return;
            }
        }

        var from = _time;
        _time = time;
        if (time < from)
        {
            // Going back: later tweens return to their starts first, latest first.
            for (var i = _tweens.Count - 1; i >= 0; i--)
            {
                var placed = _tweens[i];
                // The child's delay counts as part of its wait: placed at 2 with a delay of 1, it
                // is rewound at time 2.5, and the loop below then skips it.
                if (time < placed.At + placed.Tween.Delay)
                {
                    placed.Tween.RewindInSequence();
                }
            }
        }

        // IsActive is tested on each pass because moving a child or running a callback may end the
        // sequence.
        for (var i = 0; i < _tweens.Count && IsActive; i++)
        {
            var placed = _tweens[i];
            var local = time - placed.At - placed.Tween.Delay;
            if (local < 0f || !placed.Tween.IsActive)
            {
                continue;
            }

            var span = placed.Tween.Loops < 0 ? placed.Tween.Duration : placed.Tween.FullDuration;
            var target = Math.Min(local, span);
            // Leaves alone a child already resting at either end. With span 2, a local time of 4
            // gives target 2: the first visit moves it there and later ones skip it. Started is
            // required so that a fresh child at 0 still gets its first Goto.
            if (placed.Tween.Started && placed.Tween.Elapsed == target && (target >= span || target == 0f))
            {
                continue;
            }

            placed.Tween.Goto(target);
        }

        for (var i = 0; i < _callbacks.Count && IsActive; i++)
        {
            var at = _callbacks[i].At;
            // The position being left is excluded and the one reached is included. A callback at 2
            // runs on a move from 1 to 2 but not again from 2 to 3 or back to 1. Several crossed
            // in one move run in the order they were added, after the children have moved.
            var crossed = time >= from ? from < at && at <= time : time <= at && at < from;
            if (crossed)
            {
                _callbacks[i].Callback();
            }
        }
    }

    private void RewindAll()
    {
        for (var i = _tweens.Count - 1; i >= 0; i--)
        {
            _tweens[i].Tween.RewindInSequence();
        }

        _time = -1f;
    }

    private void Adopt(Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        ThrowIfStarted();
        // A child belongs to one sequence at most, and Parent, set at the end, is what marks it as
        // taken.
        if (tween.Parent is not null || tween.Started || !tween.IsActive || ReferenceEquals(tween, this))
        {
            throw new InvalidOperationException("Only a fresh tween that is in no sequence can be added to a sequence.");
        }

        if (tween.Loops < 0)
        {
            EngineLog.LogWarning("A tween with endless loops was added to a sequence; it plays one loop there.");
            tween.Loops = 1;
        }

        tween.Parent = this;
    }

    private void Shift(float by)
    {
        ThrowIfStarted();
        for (var i = 0; i < _tweens.Count; i++)
        {
            // Placed is immutable, so each entry is replaced, with list order unchanged.
            _tweens[i] = new Placed(_tweens[i].Tween, _tweens[i].At + by);
        }

        for (var i = 0; i < _callbacks.Count; i++)
        {
            _callbacks[i] = (_callbacks[i].At + by, _callbacks[i].Callback);
        }

        _lastAppendAt += by;
        Duration += by;
    }

    private void ThrowIfStarted()
    {
        if (Started)
        {
            throw new InvalidOperationException("A sequence cannot be changed once it started playing.");
        }
    }

    /// <summary>
    /// At leaves out the tween's own delay, which MoveTo adds.
    /// </summary>
    private readonly record struct Placed(Tween Tween, float At);
}

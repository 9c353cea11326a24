using System.Collections;

namespace Felt;

/// <summary>
/// A running task: a C# iterator stepped once per frame by the engine. Yield null for the next
/// frame, a wait instruction, another iterator (run nested and waited for), another task, or any
/// <see cref="IAsyncOperation"/>.
/// </summary>
public sealed class Coroutine : YieldInstruction, IAsyncOperation
{
    private readonly IEnumerator _root;
    private IEnumerator _current;
    private List<IEnumerator>? _parents;
    private object? _waitTarget;
    private double _resumeAt;
    private int _lastStepFrame = -1;
    private int _endOfFrameAt;

    internal Coroutine(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        _root = routine;
        _current = routine;
    }

    internal Behaviour Owner { get; }

    internal WaitKind Waiting { get; private set; } = WaitKind.Now;

    /// <summary>The scheduler's bookkeeping: start order, the lane it is queued in, and a stamp that
    /// tells its current timed entry from older ones.</summary>
    internal long Order { get; set; }

    internal Lane Queued { get; set; }

    internal int Stamp { get; set; }

    internal TaskScheduler? Scheduler { get; set; }

    /// <summary>When a timed wait ends, in scaled or real seconds by <see cref="Waiting"/>.</summary>
    internal double ResumeAt => _resumeAt;

    /// <summary>True once the task has run to its end or was stopped.</summary>
    public bool isDone { get; private set; }

    internal bool Runs(IEnumerator routine) => ReferenceEquals(_root, routine);

    internal void Stop() => Finish();

    internal void Finish()
    {
        if (isDone)
        {
            return;
        }

        isDone = true;
        _waitTarget = null;
        _parents = null;
        Owner.Coroutines?.Remove(this);
        Scheduler?.OnFinished(this);
    }

    /// <summary>Whether the task should be stepped now, in the task phase or at the end of the frame.</summary>
    internal bool IsReady(int frame, double time, double realtime, bool endOfFrame)
    {
        if (endOfFrame)
        {
            return Waiting == WaitKind.EndOfFrame && _endOfFrameAt <= frame;
        }

        if (_lastStepFrame >= frame)
        {
            return false;
        }

        return Waiting switch
        {
            WaitKind.Now or WaitKind.NextFrame => true,
            WaitKind.ScaledTime => time >= _resumeAt,
            WaitKind.RealTime => realtime >= _resumeAt,
            WaitKind.Operation => ((IAsyncOperation)_waitTarget!).isDone,
            _ => false,
        };
    }

    /// <summary>Runs the task up to its next wait.</summary>
    internal void Step(int frame, double time, double realtime, bool inEndOfFrame)
    {
        if (isDone)
        {
            return;
        }

        if (Owner.IsDestroyed || Owner.IsDestroyPending)
        {
            Finish();
            return;
        }

        _lastStepFrame = frame;
        _waitTarget = null;
        while (true)
        {
            bool moved;
            try
            {
                moved = _current.MoveNext();
            }
            catch (Exception ex)
            {
                EngineLog.LogException(ex);
                Finish();
                return;
            }

            if (isDone)
            {
                // The task stopped itself from inside its own step.
                return;
            }

            if (!moved)
            {
                if (_parents is null || _parents.Count == 0)
                {
                    Finish();
                    return;
                }

                // A nested task ended: its parent carries on in the same frame.
                _current = _parents[^1];
                _parents.RemoveAt(_parents.Count - 1);
                continue;
            }

            switch (_current.Current)
            {
                case null:
                    Waiting = WaitKind.NextFrame;
                    return;
                case WaitForSeconds w:
                    Waiting = WaitKind.ScaledTime;
                    _resumeAt = time + w.seconds;
                    return;
                case WaitForSecondsRealtime r:
                    Waiting = WaitKind.RealTime;
                    _resumeAt = realtime + r.waitTime;
                    return;
                case WaitForEndOfFrame:
                    Waiting = WaitKind.EndOfFrame;
                    _endOfFrameAt = inEndOfFrame ? frame + 1 : frame;
                    return;
                case IAsyncOperation op:
                    Waiting = WaitKind.Operation;
                    _waitTarget = op;
                    return;
                case IEnumerator nested:
                    (_parents ??= new List<IEnumerator>(2)).Add(_current);
                    _current = nested;
                    continue;
                default:
                    // Values of no meaning to the engine wait one frame, as game code expects.
                    Waiting = WaitKind.NextFrame;
                    return;
            }
        }
    }

    internal enum Lane
    {
        None,
        Polled,
        Timed,
        EndOfFrame,
    }

    internal enum WaitKind
    {
        Now,
        NextFrame,
        ScaledTime,
        RealTime,
        EndOfFrame,
        Operation,
    }
}

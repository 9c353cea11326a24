namespace Felt.Tweening;

/// <summary>
/// Something that changes over time: a value tween (<see cref="Tweener{T}"/>) or a
/// <see cref="Sequence"/> of them. It waits its delay, then plays its loops, and is killed when
/// it completes unless told otherwise. Set it up with the <see cref="TweenSettings"/> methods.
/// </summary>
public abstract class Tween
{
    private float _position;
    private float _delayLeft;
    private int _completedLoops;
    private int _lastLoop = -1;
    private bool _delayArmed;

    private protected Tween(float duration)
    {
        Duration = Math.Max(0f, duration);
        Ease = Ease.OutQuad;
    }

    /// <summary>Anything that identifies the tween, for killing or pausing by it.</summary>
    public object? id { get; internal set; }

    /// <summary>The object the tween acts on; a destroyed engine object stops the tween quietly.</summary>
    public object? target { get; internal set; }

    /// <summary>This tween's own speed, on top of the global <see cref="Tweens.timeScale"/>.</summary>
    public float timeScale { get; set; } = 1f;

    /// <summary>False once the tween was killed.</summary>
    public bool IsActive { get; private set; } = true;

    public bool IsPlaying => IsActive && Playing && !IsComplete;

    /// <summary>True once every loop has played.</summary>
    public bool IsComplete { get; private set; }

    /// <summary>Seconds played, after the delay, over all loops.</summary>
    public float Elapsed => _position;

    /// <summary>Loops that have played to their end.</summary>
    public int CompletedLoops => _completedLoops;

    internal float Duration { get; private protected set; }

    internal float Delay { get; set; }

    internal int Loops { get; set; } = 1;

    internal LoopType LoopType { get; set; }

    internal Ease Ease { get; set; }

    internal bool IsRelative { get; set; }

    internal bool IsIndependentUpdate { get; set; }

    internal bool AutoKill { get; set; } = true;

    internal bool Playing { get; set; } = true;

    internal bool Started { get; private set; }

    internal Sequence? Parent { get; set; }

    internal Action? OnStartCallback { get; set; }

    internal Action? OnUpdateCallback { get; set; }

    internal Action? OnStepCompleteCallback { get; set; }

    internal Action? OnCompleteCallback { get; set; }

    internal Action? OnKillCallback { get; set; }

    /// <summary>Seconds of one pass over all loops; infinity for endless loops.</summary>
    internal float FullDuration => Loops < 0 ? float.PositiveInfinity : Duration * Loops;

    /// <summary>The delay and every loop, as a sequence places the tween.</summary>
    internal float SpanInSequence => Delay + (Loops < 0 ? Duration : Duration * Loops);

    internal bool TargetGone => target is Object o && o.IsDestroyed;

    /// <summary>The tween's length: one loop, or all of them (infinity for endless loops).</summary>
    public float GetDuration(bool includeLoops = true) => includeLoops ? FullDuration : Duration;

    /// <summary>Stops the tween for good; with <paramref name="complete"/> it first jumps to its end.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
        {
            return;
        }

        if (complete)
        {
            Complete();
        }

        if (IsActive)
        {
            KillQuietly();
            OnKillCallback?.Invoke();
        }
    }

    public void Pause() => Playing = false;

    public void Play() => Playing = true;

    public void TogglePause() => Playing = !Playing;

    /// <summary>Jumps to the end of the last loop, as if it had played; endless loops cannot complete.</summary>
    public void Complete()
    {
        if (!IsActive || IsComplete || Loops < 0)
        {
            return;
        }

        _delayArmed = true;
        _delayLeft = 0;
        Goto(FullDuration);
    }

    /// <summary>Plays again from the start (with its delay unless <paramref name="includeDelay"/> is false).</summary>
    public void Restart(bool includeDelay = true)
    {
        if (!IsActive)
        {
            return;
        }

        _delayArmed = true;
        _delayLeft = includeDelay ? Delay : 0f;
        _completedLoops = 0;
        _lastLoop = -1;
        IsComplete = false;
        Playing = true;
        if (Started)
        {
            OnRestart();
            Goto(0f);
        }
    }

    /// <summary>Advances a top-level tween by a frame's worth of time.</summary>
    internal void Advance(float deltaTime)
    {
        if (!Playing || IsComplete)
        {
            return;
        }

        var dt = deltaTime * timeScale;
        if (!_delayArmed)
        {
            _delayArmed = true;
            _delayLeft = Delay;
        }

        if (_delayLeft > 0f)
        {
            _delayLeft -= dt;
            if (_delayLeft > 0f)
            {
                return;
            }

            // What is left of the frame after the delay already plays.
            dt = -_delayLeft;
            _delayLeft = 0f;
        }

        Goto(_position + dt);
    }

    /// <summary>Puts the tween at <paramref name="position"/> seconds (after its delay), firing its callbacks.</summary>
    internal void Goto(float position)
    {
        if (!IsActive)
        {
            return;
        }

        if (TargetGone)
        {
            KillQuietly();
            return;
        }

        if (!Started)
        {
            Started = true;
            Startup();
            OnStartCallback?.Invoke();
            if (!IsActive)
            {
                return;
            }
        }

        var full = FullDuration;
        position = Math.Clamp(position, 0f, full);
        var backwards = position < _position;
        int loop;
        float fraction;
        if (Duration <= 0f || position >= full)
        {
            loop = Loops < 0 ? 0 : Math.Max(0, Loops - 1);
            fraction = 1f;
        }
        else
        {
            loop = (int)(position / Duration);
            fraction = (position - (loop * Duration)) / Duration;
        }

        _position = position;
        Apply(loop, fraction, _lastLoop, backwards);
        _lastLoop = loop;
        if (!IsActive)
        {
            return;
        }

        OnUpdateCallback?.Invoke();
        var done = position >= full ? Loops : loop;
        if (done < _completedLoops)
        {
            // Played backwards inside a sequence: loops count again when replayed.
            _completedLoops = done;
            IsComplete = false;
        }

        while (_completedLoops < done && IsActive)
        {
            _completedLoops++;
            OnStepCompleteCallback?.Invoke();
        }

        if (position >= full && !IsComplete && IsActive)
        {
            IsComplete = true;
            OnCompleteCallback?.Invoke();
            if (AutoKill && Parent is null)
            {
                Kill();
            }
        }
    }

    /// <summary>Rewinds a tween inside a sequence to before its start, without callbacks.</summary>
    internal void RewindInSequence()
    {
        if (Started && _position > 0f)
        {
            _position = 0f;
            _completedLoops = 0;
            IsComplete = false;
            Apply(0, 0f, _lastLoop, backwards: true);
            _lastLoop = 0;
        }
    }

    internal void KillQuietly()
    {
        IsActive = false;
        OnKilled();
    }

    /// <summary>Reads the start values; runs once, when the tween first plays.</summary>
    private protected abstract void Startup();

    /// <summary>Sets what the tween drives for <paramref name="fraction"/> (0..1) of loop <paramref name="loop"/>.</summary>
    private protected abstract void Apply(int loop, float fraction, int previousLoop, bool backwards);

    private protected virtual void OnRestart()
    {
    }

    private protected virtual void OnKilled()
    {
    }

    /// <summary>The eased progress of a loop, played backwards on the odd loops of a yoyo.</summary>
    private protected float Progress(int loop, float fraction) =>
        LoopType == LoopType.Yoyo && (loop & 1) == 1
            ? Easing.Evaluate(Ease, 1f - fraction)
            : Easing.Evaluate(Ease, fraction);
}

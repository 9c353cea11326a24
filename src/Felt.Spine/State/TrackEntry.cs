namespace Felt.Spine;

/// <summary>
/// One animation playing (or queued) on a track, with its timing and mixing. Its events are raised
/// after the state updates or applies, never in the middle.
/// </summary>
public sealed class TrackEntry
{
    internal TrackEntry(int trackIndex, Animation animation, bool loop)
    {
        TrackIndex = trackIndex;
        Animation = animation;
        Loop = loop;
        AnimationEnd = animation.Duration;
    }

    public int TrackIndex { get; }

    public Animation Animation { get; }

    public bool Loop { get; set; }

    /// <summary>Keeps the previous animation fully applied under this one while mixing, instead of fading it out.</summary>
    public bool HoldPrevious { get; set; }

    public float Delay { get; set; }

    public float TrackTime { get; set; }

    public float TrackEnd { get; set; } = float.MaxValue;

    public float AnimationStart { get; set; }

    public float AnimationEnd { get; set; }

    public float TimeScale { get; set; } = 1f;

    public float Alpha { get; set; } = 1f;

    public float MixTime { get; set; }

    public float MixDuration { get; set; }

    public MixBlend MixBlend { get; set; } = MixBlend.Replace;

    /// <summary>While mixing out, events fire only as long as the mix is below this.</summary>
    public float EventThreshold { get; set; }

    /// <summary>While mixing out, attachment keys act only as long as the mix is below this.</summary>
    public float AttachmentThreshold { get; set; }

    /// <summary>While mixing out, draw order keys act only as long as the mix is below this.</summary>
    public float DrawOrderThreshold { get; set; }

    public TrackEntry? Next { get; internal set; }

    public TrackEntry? Previous { get; internal set; }

    public TrackEntry? MixingFrom { get; internal set; }

    public TrackEntry? MixingTo { get; internal set; }

    public event Action<TrackEntry>? Start;

    public event Action<TrackEntry>? Interrupt;

    public event Action<TrackEntry>? End;

    public event Action<TrackEntry>? Complete;

    public event Action<TrackEntry>? Dispose;

    public event Action<TrackEntry, SpineEvent>? Event;

    internal float AnimationLast { get; set; } = -1f;

    internal float NextAnimationLast { get; set; } = -1f;

    internal float TrackLast { get; set; } = -1f;

    internal float NextTrackLast { get; set; } = -1f;

    internal float InterruptAlpha { get; set; } = 1f;

    internal bool Ended { get; set; }

    /// <summary>Where in the animation the entry is: wrapped when looping, held at the end otherwise.</summary>
    public float AnimationTime
    {
        get
        {
            if (Loop)
            {
                var duration = AnimationEnd - AnimationStart;
                return duration == 0f ? AnimationStart : (TrackTime % duration) + AnimationStart;
            }

            return MathF.Min(TrackTime + AnimationStart, AnimationEnd);
        }
    }

    /// <summary>The track time at which the current round completes.</summary>
    public float TrackComplete
    {
        get
        {
            var duration = AnimationEnd - AnimationStart;
            if (duration != 0f)
            {
                if (Loop)
                {
                    return duration * (1 + (int)(TrackTime / duration));
                }

                if (TrackTime < duration)
                {
                    return duration;
                }
            }

            return TrackTime;
        }
    }

    public bool IsComplete => TrackTime >= AnimationEnd - AnimationStart;

    internal void RaiseStart() => Start?.Invoke(this);

    internal void RaiseInterrupt() => Interrupt?.Invoke(this);

    internal void RaiseEnd() => End?.Invoke(this);

    internal void RaiseComplete() => Complete?.Invoke(this);

    internal void RaiseDispose() => Dispose?.Invoke(this);

    internal void RaiseEvent(SpineEvent e) => Event?.Invoke(this, e);

    public override string ToString() => Animation.Name;
}

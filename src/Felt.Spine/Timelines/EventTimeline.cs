namespace Felt.Spine;

/// <summary>Fires events: each key fires when play moves past it (after the last time, up to and including the current one).</summary>
public sealed class EventTimeline : Timeline
{
    public EventTimeline(int frameCount)
        : base(frameCount, 0, Id(PropertyKind.Event, 0)) => Events = new SpineEvent[frameCount];

    public SpineEvent[] Events { get; }

    public void SetFrame(int frame, SpineEvent e)
    {
        Frames[frame] = e.Time;
        Events[frame] = e;
    }

    public override void Apply(Skeleton skeleton, float lastTime, float time, List<SpineEvent>? events, float alpha, MixBlend blend, MixDirection direction)
    {
        if (events is null || Frames.Length == 0)
        {
            return;
        }

        if (lastTime > time)
        {
            // Looped: the rest of the last round, then the new round from its start.
            Fire(lastTime, float.MaxValue, events);
            lastTime = -1f;
        }

        Fire(lastTime, time, events);
    }

    private void Fire(float after, float upTo, List<SpineEvent> events)
    {
        for (var i = 0; i < Frames.Length; i++)
        {
            var t = Frames[i];
            if (t > after && t <= upTo)
            {
                events.Add(Events[i]);
            }
        }
    }
}

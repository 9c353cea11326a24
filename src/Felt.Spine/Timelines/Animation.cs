namespace Felt.Spine;

/// <summary>A named set of timelines and how long it lasts.</summary>
public sealed class Animation
{
    private readonly HashSet<long> _properties = new();

    public Animation(string name, List<Timeline> timelines, float duration)
    {
        Name = name;
        Timelines = timelines;
        Duration = duration;
        foreach (var t in timelines)
        {
            _properties.Add(t.PropertyId);
            if (t is BoneTimeline bt)
            {
                for (var v = 1; v < bt.ValueCount; v++)
                {
                    _properties.Add(bt.PropertyIdOf(v));
                }
            }
        }
    }

    public string Name { get; }

    public List<Timeline> Timelines { get; }

    public float Duration { get; internal set; }

    /// <summary>Whether some timeline of this animation sets the property.</summary>
    public bool HasProperty(long propertyId) => _properties.Contains(propertyId);

    /// <summary>Poses the skeleton at <paramref name="time"/>; a looping animation wraps both times into its duration.</summary>
    public void Apply(Skeleton skeleton, float lastTime, float time, bool loop, List<SpineEvent>? events, float alpha, MixBlend blend, MixDirection direction)
    {
        ArgumentNullException.ThrowIfNull(skeleton);
        if (loop && Duration != 0f)
        {
            time %= Duration;
            if (lastTime > 0f)
            {
                lastTime %= Duration;
            }
        }

        for (var i = 0; i < Timelines.Count; i++)
        {
            Timelines[i].Apply(skeleton, lastTime, time, events, alpha, blend, direction);
        }
    }

    public override string ToString() => Name;
}

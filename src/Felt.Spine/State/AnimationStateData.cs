namespace Felt.Spine;

/// <summary>Mix durations between pairs of animations, and the default for pairs not listed.</summary>
public sealed class AnimationStateData
{
    private readonly Dictionary<(Animation From, Animation To), float> _mixes = new();

    public AnimationStateData(SkeletonData skeletonData)
    {
        ArgumentNullException.ThrowIfNull(skeletonData);
        SkeletonData = skeletonData;
    }

    public SkeletonData SkeletonData { get; }

    public float DefaultMix { get; set; }

    public void SetMix(string fromName, string toName, float duration)
    {
        var from = SkeletonData.FindAnimation(fromName) ?? throw new ArgumentException($"{SkeletonData.FileName}: there is no animation \"{fromName}\".", nameof(fromName));
        var to = SkeletonData.FindAnimation(toName) ?? throw new ArgumentException($"{SkeletonData.FileName}: there is no animation \"{toName}\".", nameof(toName));
        SetMix(from, to, duration);
    }

    public void SetMix(Animation from, Animation to, float duration) => _mixes[(from, to)] = duration;

    public float GetMix(Animation from, Animation to) => _mixes.TryGetValue((from, to), out var d) ? d : DefaultMix;
}

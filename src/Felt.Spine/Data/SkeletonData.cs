namespace Felt.Spine;

/// <summary>Everything read from one skeleton file: shared by every skeleton made from it, never changed by posing.</summary>
public sealed class SkeletonData
{
    internal SkeletonData(string fileName) => FileName = fileName;

    /// <summary>What the data was read from, for messages.</summary>
    public string FileName { get; }

    public string? Version { get; internal set; }

    public string? Hash { get; internal set; }

    /// <summary>The setup pose's bounding box (bottom-left corner and size), scaled as loaded; zero when the file has none.</summary>
    public float X { get; internal set; }

    public float Y { get; internal set; }

    public float Width { get; internal set; }

    public float Height { get; internal set; }

    public float Fps { get; internal set; } = 30f;

    public List<BoneData> Bones { get; } = new();

    public List<SlotData> Slots { get; } = new();

    public List<Skin> Skins { get; } = new();

    public Skin? DefaultSkin { get; internal set; }

    public Dictionary<string, EventData> Events { get; } = new(StringComparer.Ordinal);

    public List<Animation> Animations { get; } = new();

    public List<IkConstraintData> IkConstraints { get; } = new();

    public List<TransformConstraintData> TransformConstraints { get; } = new();

    public List<PathConstraintData> PathConstraints { get; } = new();

    /// <summary>Parts of the file the runtime read but does not act on (physics constraints), named for the log.</summary>
    public List<string> Ignored { get; } = new();

    internal bool IgnoredReported { get; set; }

    public BoneData? FindBone(string name) => Bones.Find(b => b.Name == name);

    public SlotData? FindSlot(string name) => Slots.Find(s => s.Name == name);

    public Skin? FindSkin(string name) => Skins.Find(s => s.Name == name);

    public Animation? FindAnimation(string name) => Animations.Find(a => a.Name == name);

    public EventData? FindEvent(string name) => Events.GetValueOrDefault(name);
}

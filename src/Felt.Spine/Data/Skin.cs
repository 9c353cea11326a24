namespace Felt.Spine;

/// <summary>A set of attachments by slot and name, plus the skin-only bones and constraints it brings.</summary>
public sealed class Skin
{
    private readonly Dictionary<(int Slot, string Name), Attachment> _attachments = new();

    public Skin(string name) => Name = name;

    public string Name { get; }

    public List<BoneData> Bones { get; } = new();

    public List<object> Constraints { get; } = new();

    public int AttachmentCount => _attachments.Count;

    public void SetAttachment(int slotIndex, string name, Attachment attachment) => _attachments[(slotIndex, name)] = attachment;

    public Attachment? GetAttachment(int slotIndex, string name) => _attachments.GetValueOrDefault((slotIndex, name));

    /// <summary>Everything of another skin, added to (or replacing in) this one.</summary>
    public void AddSkin(Skin other)
    {
        ArgumentNullException.ThrowIfNull(other);
        foreach (var (key, value) in other._attachments)
        {
            _attachments[key] = value;
        }

        foreach (var b in other.Bones)
        {
            if (!Bones.Contains(b))
            {
                Bones.Add(b);
            }
        }

        foreach (var c in other.Constraints)
        {
            if (!Constraints.Contains(c))
            {
                Constraints.Add(c);
            }
        }
    }

    public IEnumerable<(int Slot, string Name, Attachment Attachment)> Entries() => _attachments.Select(e => (e.Key.Slot, e.Key.Name, e.Value));

    /// <summary>When switching skins: slots showing an attachment of <paramref name="old"/> show this skin's of the same name.</summary>
    internal void AttachAll(Skeleton skeleton, Skin old)
    {
        foreach (var ((slotIndex, name), attachment) in old._attachments)
        {
            var slot = skeleton.Slots[slotIndex];
            if (ReferenceEquals(slot.Attachment, attachment) && GetAttachment(slotIndex, name) is { } replacement)
            {
                slot.Attachment = replacement;
            }
        }
    }

    public override string ToString() => Name;
}

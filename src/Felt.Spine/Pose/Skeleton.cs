namespace Felt.Spine;

/// <summary>
/// One posed instance of skeleton data: bones, slots in draw order, constraints and the skin in use.
/// Animations set local values; <see cref="UpdateWorldTransform"/> turns them into world transforms,
/// bones and constraints in the order constraints require.
/// </summary>
public sealed class Skeleton
{
    private readonly List<IUpdatable> _cache = new();

    public Skeleton(SkeletonData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Data = data;
        foreach (var bd in data.Bones)
        {
            var parent = bd.Parent is null ? null : Bones[bd.Parent.Index];
            var bone = new Bone(bd, this, parent);
            parent?.Children.Add(bone);
            Bones.Add(bone);
        }

        foreach (var sd in data.Slots)
        {
            var slot = new Slot(sd, Bones[sd.Bone.Index], this);
            Slots.Add(slot);
            DrawOrder.Add(slot);
        }

        foreach (var ik in data.IkConstraints)
        {
            IkConstraints.Add(new IkConstraint(ik, this));
        }

        foreach (var tc in data.TransformConstraints)
        {
            TransformConstraints.Add(new TransformConstraint(tc, this));
        }

        foreach (var pc in data.PathConstraints)
        {
            PathConstraints.Add(new PathConstraint(pc, this));
        }

        UpdateCache();
    }

    public SkeletonData Data { get; }

    public List<Bone> Bones { get; } = new();

    public List<Slot> Slots { get; } = new();

    /// <summary>The slots in the order they draw, bottom first; draw-order keys rearrange it.</summary>
    public List<Slot> DrawOrder { get; } = new();

    public List<IkConstraint> IkConstraints { get; } = new();

    public List<TransformConstraint> TransformConstraints { get; } = new();

    public List<PathConstraint> PathConstraints { get; } = new();

    public Skin? Skin { get; private set; }

    public Color Color { get; set; } = Color.white;

    public float X { get; set; }

    public float Y { get; set; }

    public float ScaleX { get; set; } = 1f;

    public float ScaleY { get; set; } = 1f;

    public Bone? RootBone => Bones.Count > 0 ? Bones[0] : null;

    /// <summary>The bones and constraints in the order they are updated.</summary>
    public IReadOnlyList<IUpdatable> UpdateOrder => _cache;

    public Bone? FindBone(string name) => Bones.Find(b => b.Data.Name == name);

    public Slot? FindSlot(string name) => Slots.Find(s => s.Data.Name == name);

    public IkConstraint? FindIkConstraint(string name) => IkConstraints.Find(c => c.Data.Name == name);

    public TransformConstraint? FindTransformConstraint(string name) => TransformConstraints.Find(c => c.Data.Name == name);

    public PathConstraint? FindPathConstraint(string name) => PathConstraints.Find(c => c.Data.Name == name);

    /// <summary>Works out which bones and constraints are active and the order they update in; needed after a skin change.</summary>
    public void UpdateCache()
    {
        _cache.Clear();
        foreach (var bone in Bones)
        {
            bone.Sorted = bone.Data.SkinRequired;
            bone.Active = !bone.Sorted;
        }

        if (Skin is { } skin)
        {
            foreach (var bd in skin.Bones)
            {
                for (var bone = Bones[bd.Index]; bone is not null; bone = bone.Parent)
                {
                    bone.Sorted = false;
                    bone.Active = true;
                }
            }
        }

        var constraints = new List<(int Order, IUpdatable Constraint, Bone Target, Bone[] Bones, bool SkinRequired, object Data)>();
        foreach (var c in IkConstraints)
        {
            constraints.Add((c.Data.Order, c, c.Target, c.Bones, c.Data.SkinRequired, c.Data));
        }

        foreach (var c in TransformConstraints)
        {
            constraints.Add((c.Data.Order, c, c.Target, c.Bones, c.Data.SkinRequired, c.Data));
        }

        foreach (var c in PathConstraints)
        {
            constraints.Add((c.Data.Order, c, c.Target.Bone, c.Bones, c.Data.SkinRequired, c.Data));
        }

        constraints.Sort((x, y) => x.Order.CompareTo(y.Order));
        foreach (var (_, constraint, target, bones, skinRequired, data) in constraints)
        {
            var active = target.Active && (!skinRequired || (Skin?.Constraints.Contains(data) ?? false)) && bones.All(b => b.Active);
            switch (constraint)
            {
                case IkConstraint ik:
                    ik.Active = active;
                    break;
                case TransformConstraint tc:
                    tc.Active = active;
                    break;
                case PathConstraint pc:
                    pc.Active = active;
                    break;
            }

            if (!active)
            {
                continue;
            }

            // The constraint works on world transforms, so its target and its bones are posed first.
            SortBone(target);
            if (constraint is PathConstraint path)
            {
                SortPathBones(path);
            }

            foreach (var b in bones)
            {
                SortBone(b);
            }

            _cache.Add(constraint);
            foreach (var b in bones)
            {
                SortReset(b.Children);
                b.Sorted = true;
            }
        }

        foreach (var bone in Bones)
        {
            SortBone(bone);
        }
    }

    /// <summary>A weighted path follows bones of its own, which must be posed before it is read.</summary>
    private void SortPathBones(PathConstraint path)
    {
        var slot = path.Target.Data.Index;
        foreach (var skin in Data.Skins)
        {
            foreach (var (s, _, attachment) in skin.Entries())
            {
                if (s == slot && attachment is PathAttachment { Bones: { } weights })
                {
                    for (var i = 0; i < weights.Length;)
                    {
                        var n = weights[i++];
                        for (var end = i + n; i < end; i++)
                        {
                            SortBone(Bones[weights[i]]);
                        }
                    }
                }
            }
        }
    }

    private void SortBone(Bone bone)
    {
        if (bone.Sorted)
        {
            return;
        }

        if (bone.Parent is { } p)
        {
            SortBone(p);
        }

        bone.Sorted = true;
        _cache.Add(bone);
    }

    private static void SortReset(List<Bone> bones)
    {
        foreach (var b in bones)
        {
            if (!b.Active)
            {
                continue;
            }

            if (b.Sorted)
            {
                SortReset(b.Children);
            }

            b.Sorted = false;
        }
    }

    /// <summary>Poses every bone in the world from the local values, applying constraints in order.</summary>
    public void UpdateWorldTransform()
    {
        foreach (var bone in Bones)
        {
            bone.AX = bone.X;
            bone.AY = bone.Y;
            bone.ARotation = bone.Rotation;
            bone.AScaleX = bone.ScaleX;
            bone.AScaleY = bone.ScaleY;
            bone.AShearX = bone.ShearX;
            bone.AShearY = bone.ShearY;
        }

        for (var i = 0; i < _cache.Count; i++)
        {
            _cache[i].Update();
        }
    }

    public void SetToSetupPose()
    {
        SetBonesToSetupPose();
        SetSlotsToSetupPose();
    }

    public void SetBonesToSetupPose()
    {
        foreach (var b in Bones)
        {
            b.SetToSetupPose();
        }

        foreach (var c in IkConstraints)
        {
            c.SetToSetupPose();
        }

        foreach (var c in TransformConstraints)
        {
            c.SetToSetupPose();
        }

        foreach (var c in PathConstraints)
        {
            c.SetToSetupPose();
        }
    }

    public void SetSlotsToSetupPose()
    {
        DrawOrder.Clear();
        DrawOrder.AddRange(Slots);
        foreach (var s in Slots)
        {
            s.SetToSetupPose();
        }
    }

    /// <summary>Switches skins by name; null or an empty name goes back to the default skin only.</summary>
    public void SetSkin(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            SetSkin((Skin?)null);
            return;
        }

        SetSkin(Data.FindSkin(name) ?? throw new ArgumentException($"{Data.FileName}: there is no skin \"{name}\".", nameof(name)));
    }

    /// <summary>
    /// Switches skins. Slots showing an attachment of the old skin show the new skin's of the same
    /// name; with no old skin, each slot shows its setup attachment from the new one.
    /// </summary>
    public void SetSkin(Skin? skin)
    {
        if (ReferenceEquals(skin, Skin))
        {
            return;
        }

        if (skin is not null)
        {
            if (Skin is { } old)
            {
                skin.AttachAll(this, old);
            }
            else
            {
                foreach (var slot in Slots)
                {
                    if (slot.Data.AttachmentName is { } n && skin.GetAttachment(slot.Data.Index, n) is { } a)
                    {
                        slot.Attachment = a;
                    }
                }
            }
        }

        Skin = skin;
        UpdateCache();
    }

    /// <summary>The named attachment for a slot: the skin in use first, then the default skin.</summary>
    public Attachment? GetAttachment(int slotIndex, string name)
    {
        if (Skin?.GetAttachment(slotIndex, name) is { } a)
        {
            return a;
        }

        return Data.DefaultSkin?.GetAttachment(slotIndex, name);
    }

    /// <summary>Shows an attachment in a slot by names; null clears the slot.</summary>
    public void SetAttachment(string slotName, string? attachmentName)
    {
        var slot = FindSlot(slotName) ?? throw new ArgumentException($"{Data.FileName}: there is no slot \"{slotName}\".", nameof(slotName));
        if (attachmentName is null)
        {
            slot.Attachment = null;
            return;
        }

        slot.Attachment = GetAttachment(slot.Data.Index, attachmentName)
            ?? throw new ArgumentException($"{Data.FileName}: slot \"{slotName}\" has no attachment \"{attachmentName}\".", nameof(attachmentName));
    }
}

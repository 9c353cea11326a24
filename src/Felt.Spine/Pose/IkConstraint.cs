namespace Felt.Spine;

/// <summary>
/// Turns one bone (or a parent and child) so the end reaches the target bone. Two bones bend at the
/// child by the law of cosines, elbow to the side <see cref="BendDirection"/> names.
/// </summary>
public sealed class IkConstraint : IUpdatable
{
    internal IkConstraint(IkConstraintData data, Skeleton skeleton)
    {
        Data = data;
        Bones = data.Bones.Select(b => skeleton.Bones[b.Index]).ToArray();
        Target = skeleton.Bones[data.Target.Index];
        SetToSetupPose();
    }

    public IkConstraintData Data { get; }

    public Bone[] Bones { get; }

    public Bone Target { get; set; }

    public float Mix { get; set; }

    public float Softness { get; set; }

    public int BendDirection { get; set; }

    public bool Compress { get; set; }

    public bool Stretch { get; set; }

    public bool Active { get; internal set; } = true;

    public void SetToSetupPose()
    {
        Mix = Data.Mix;
        Softness = Data.Softness;
        BendDirection = Data.BendDirection;
        Compress = Data.Compress;
        Stretch = Data.Stretch;
    }

    public void Update()
    {
        if (Mix == 0f)
        {
            return;
        }

        if (Bones.Length == 1)
        {
            ApplyOne(Bones[0], Target.WorldX, Target.WorldY, Compress, Stretch, Data.Uniform, Mix);
        }
        else
        {
            ApplyTwo(Bones[0], Bones[1], Target.WorldX, Target.WorldY, BendDirection, Stretch, Softness, Mix);
        }
    }

    /// <summary>+1 when a local turn is a world turn the same way, -1 under a reflected parent.</summary>
    private static float Handedness(Bone bone)
    {
        if (bone.Parent is { } p)
        {
            return (p.A * p.D) - (p.B * p.C) < 0f ? -1f : 1f;
        }

        return bone.Skeleton.ScaleX * bone.Skeleton.ScaleY < 0f ? -1f : 1f;
    }

    internal static void ApplyOne(Bone bone, float targetX, float targetY, bool compress, bool stretch, bool uniform, float alpha)
    {
        float dx = targetX - bone.WorldX, dy = targetY - bone.WorldY;
        var delta = SpineMath.Wrap180(SpineMath.Atan2Deg(dy, dx) - SpineMath.Atan2Deg(bone.C, bone.A)) * Handedness(bone);
        float sx = bone.AScaleX, sy = bone.AScaleY;
        if (compress || stretch)
        {
            var b = bone.Data.Length * bone.WorldScaleX;
            if (b > 0.0001f)
            {
                var dd = MathF.Sqrt((dx * dx) + (dy * dy));
                if ((compress && dd < b) || (stretch && dd > b))
                {
                    var s = (((dd / b) - 1f) * alpha) + 1f;
                    sx *= s;
                    if (uniform)
                    {
                        sy *= s;
                    }
                }
            }
        }

        bone.UpdateWorldTransform(bone.AX, bone.AY, bone.ARotation + (delta * alpha), sx, sy, bone.AShearX, bone.AShearY);
    }

    internal static void ApplyTwo(Bone parent, Bone child, float targetX, float targetY, int bendDirection, bool stretch, float softness, float alpha)
    {
        float px = parent.WorldX, py = parent.WorldY;
        float cx = child.WorldX, cy = child.WorldY;
        float l1x = cx - px, l1y = cy - py;
        var l1 = MathF.Sqrt((l1x * l1x) + (l1y * l1y));
        var l2 = child.Data.Length * child.WorldScaleX;
        if (l1 < 0.0001f)
        {
            ApplyOne(child, targetX, targetY, false, stretch, false, alpha);
            return;
        }

        float tx = targetX - px, ty = targetY - py;
        var d = MathF.Sqrt((tx * tx) + (ty * ty));
        var psx = parent.AScaleX;
        var reach = l1 + l2;
        if (softness > 0f && d > reach - softness)
        {
            // Eases into the straight arm instead of snapping to it.
            var over = (d - (reach - softness)) / softness;
            d = reach - softness + (softness * (1f - MathF.Exp(-over)));
        }

        if (stretch && d > reach && reach > 0.0001f)
        {
            psx *= ((d / reach) - 1f) * alpha + 1f;
        }

        float angleAtParent;
        if (d >= reach || l2 < 0.0001f)
        {
            angleAtParent = 0f;
        }
        else
        {
            var cos = ((l1 * l1) + (d * d) - (l2 * l2)) / (2f * l1 * d);
            angleAtParent = MathF.Acos(Math.Clamp(cos, -1f, 1f)) * SpineMath.RadDeg;
        }

        var wanted = SpineMath.Atan2Deg(ty, tx) - (bendDirection * angleAtParent * Handedness(parent) * (parent.AScaleX < 0 ? -1f : 1f));
        var delta1 = SpineMath.Wrap180(wanted - SpineMath.Atan2Deg(l1y, l1x)) * Handedness(parent);
        parent.UpdateWorldTransform(parent.AX, parent.AY, parent.ARotation + (delta1 * alpha), psx, parent.AScaleY, parent.AShearX, parent.AShearY);
        child.UpdateWorldTransform(child.AX, child.AY, child.ARotation, child.AScaleX, child.AScaleY, child.AShearX, child.AShearY);
        float ex = targetX - child.WorldX, ey = targetY - child.WorldY;
        var delta2 = SpineMath.Wrap180(SpineMath.Atan2Deg(ey, ex) - SpineMath.Atan2Deg(child.C, child.A)) * Handedness(child);
        child.UpdateWorldTransform(child.AX, child.AY, child.ARotation + (delta2 * alpha), child.AScaleX, child.AScaleY, child.AShearX, child.AShearY);
    }

    public override string ToString() => Data.Name;
}

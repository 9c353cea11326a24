namespace Felt.Spine;

/// <summary>Pulls its bones' transforms towards the target bone's, in world or local space, absolute or relative.</summary>
public sealed class TransformConstraint : IUpdatable
{
    internal TransformConstraint(TransformConstraintData data, Skeleton skeleton)
    {
        Data = data;
        Bones = data.Bones.Select(b => skeleton.Bones[b.Index]).ToArray();
        Target = skeleton.Bones[data.Target.Index];
        SetToSetupPose();
    }

    public TransformConstraintData Data { get; }

    public Bone[] Bones { get; }

    public Bone Target { get; set; }

    public float MixRotate { get; set; }

    public float MixX { get; set; }

    public float MixY { get; set; }

    public float MixScaleX { get; set; }

    public float MixScaleY { get; set; }

    public float MixShearY { get; set; }

    public bool Active { get; internal set; } = true;

    public void SetToSetupPose()
    {
        MixRotate = Data.MixRotate;
        MixX = Data.MixX;
        MixY = Data.MixY;
        MixScaleX = Data.MixScaleX;
        MixScaleY = Data.MixScaleY;
        MixShearY = Data.MixShearY;
    }

    public void Update()
    {
        if (MixRotate == 0f && MixX == 0f && MixY == 0f && MixScaleX == 0f && MixScaleY == 0f && MixShearY == 0f)
        {
            return;
        }

        foreach (var bone in Bones)
        {
            if (Data.Local)
            {
                ApplyLocal(bone);
            }
            else
            {
                ApplyWorld(bone);
            }
        }
    }

    private void ApplyWorld(Bone bone)
    {
        var d = Data;
        var t = Target;
        float ta = t.A, tb = t.B, tc = t.C, td = t.D;
        var degRadReflect = (ta * td) - (tb * tc) > 0f ? SpineMath.DegRad : -SpineMath.DegRad;
        var offsetRotation = d.OffsetRotation * degRadReflect;
        var offsetShearY = d.OffsetShearY * degRadReflect;
        if (MixRotate != 0f)
        {
            float a = bone.A, b = bone.B, c = bone.C, dd = bone.D;
            var r = d.Relative ? MathF.Atan2(tc, ta) + offsetRotation : MathF.Atan2(tc, ta) - MathF.Atan2(c, a) + offsetRotation;
            r = SpineMath.WrapPi(r) * MixRotate;
            float cos = MathF.Cos(r), sin = MathF.Sin(r);
            bone.A = (cos * a) - (sin * c);
            bone.B = (cos * b) - (sin * dd);
            bone.C = (sin * a) + (cos * c);
            bone.D = (sin * b) + (cos * dd);
        }

        if (MixX != 0f || MixY != 0f)
        {
            var p = t.LocalToWorld(d.OffsetX, d.OffsetY);
            if (d.Relative)
            {
                // Relative: the target's place (with the offset) is added, scaled by the mix.
                bone.WorldX += p.x * MixX;
                bone.WorldY += p.y * MixY;
            }
            else
            {
                bone.WorldX += (p.x - bone.WorldX) * MixX;
                bone.WorldY += (p.y - bone.WorldY) * MixY;
            }
        }

        if (MixScaleX != 0f)
        {
            var s = MathF.Sqrt((bone.A * bone.A) + (bone.C * bone.C));
            if (s != 0f)
            {
                var ts = MathF.Sqrt((ta * ta) + (tc * tc));
                s = d.Relative ? (((ts - 1f + d.OffsetScaleX) * MixScaleX) + 1f) : ((s + ((ts - s + d.OffsetScaleX) * MixScaleX)) / s);
                bone.A *= s;
                bone.C *= s;
            }
        }

        if (MixScaleY != 0f)
        {
            var s = MathF.Sqrt((bone.B * bone.B) + (bone.D * bone.D));
            if (s != 0f)
            {
                var ts = MathF.Sqrt((tb * tb) + (td * td));
                s = d.Relative ? (((ts - 1f + d.OffsetScaleY) * MixScaleY) + 1f) : ((s + ((ts - s + d.OffsetScaleY) * MixScaleY)) / s);
                bone.B *= s;
                bone.D *= s;
            }
        }

        if (MixShearY > 0f)
        {
            float b = bone.B, dd = bone.D;
            var by = MathF.Atan2(dd, b);
            var r = d.Relative
                ? MathF.Atan2(td, tb) - MathF.Atan2(tc, ta)
                : MathF.Atan2(td, tb) - MathF.Atan2(tc, ta) - (by - MathF.Atan2(bone.C, bone.A));
            r = d.Relative ? r - (MathF.PI / 2f) : r;
            r = by + ((SpineMath.WrapPi(r) + offsetShearY) * MixShearY);
            var s = MathF.Sqrt((b * b) + (dd * dd));
            bone.B = MathF.Cos(r) * s;
            bone.D = MathF.Sin(r) * s;
        }

        bone.UpdateAppliedTransform();
    }

    private void ApplyLocal(Bone bone)
    {
        var d = Data;
        var t = Target;
        float rotation = bone.ARotation, x = bone.AX, y = bone.AY, scaleX = bone.AScaleX, scaleY = bone.AScaleY, shearY = bone.AShearY;
        if (d.Relative)
        {
            rotation += (t.ARotation + d.OffsetRotation) * MixRotate;
            x += (t.AX + d.OffsetX) * MixX;
            y += (t.AY + d.OffsetY) * MixY;
            scaleX *= ((t.AScaleX - 1f + d.OffsetScaleX) * MixScaleX) + 1f;
            scaleY *= ((t.AScaleY - 1f + d.OffsetScaleY) * MixScaleY) + 1f;
            shearY += (t.AShearY + d.OffsetShearY) * MixShearY;
        }
        else
        {
            rotation += SpineMath.Wrap180(t.ARotation - rotation + d.OffsetRotation) * MixRotate;
            x += (t.AX - x + d.OffsetX) * MixX;
            y += (t.AY - y + d.OffsetY) * MixY;
            scaleX += (t.AScaleX - scaleX + d.OffsetScaleX) * MixScaleX;
            scaleY += (t.AScaleY - scaleY + d.OffsetScaleY) * MixScaleY;
            shearY += SpineMath.Wrap180(t.AShearY - shearY + d.OffsetShearY) * MixShearY;
        }

        bone.UpdateWorldTransform(x, y, rotation, scaleX, scaleY, bone.AShearX, shearY);
    }

    public override string ToString() => Data.Name;
}

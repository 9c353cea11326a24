namespace Felt.Spine;

/// <summary>
/// A bone of a posed skeleton: its local pose (what animations set), the applied pose (what
/// constraints leave) and its world transform, a 2x2 matrix <c>A B / C D</c> plus a position in
/// skeleton space.
/// </summary>
public sealed class Bone : IUpdatable
{
    internal Bone(BoneData data, Skeleton skeleton, Bone? parent)
    {
        Data = data;
        Skeleton = skeleton;
        Parent = parent;
        SetToSetupPose();
    }

    public BoneData Data { get; }

    public Skeleton Skeleton { get; }

    public Bone? Parent { get; }

    public List<Bone> Children { get; } = new();

    public float X { get; set; }

    public float Y { get; set; }

    public float Rotation { get; set; }

    public float ScaleX { get; set; }

    public float ScaleY { get; set; }

    public float ShearX { get; set; }

    public float ShearY { get; set; }

    public Inherit Inherit { get; set; }

    public float AX { get; set; }

    public float AY { get; set; }

    public float ARotation { get; set; }

    public float AScaleX { get; set; }

    public float AScaleY { get; set; }

    public float AShearX { get; set; }

    public float AShearY { get; set; }

    public float A { get; set; }

    public float B { get; set; }

    public float C { get; set; }

    public float D { get; set; }

    public float WorldX { get; set; }

    public float WorldY { get; set; }

    public bool Active { get; internal set; } = true;

    internal bool Sorted { get; set; }

    public float WorldRotationX => SpineMath.Atan2Deg(C, A);

    public float WorldScaleX => MathF.Sqrt((A * A) + (C * C));

    public float WorldScaleY => MathF.Sqrt((B * B) + (D * D));

    public void Update() => UpdateWorldTransform(X, Y, Rotation, ScaleX, ScaleY, ShearX, ShearY);

    public void SetToSetupPose()
    {
        var d = Data;
        X = d.X;
        Y = d.Y;
        Rotation = d.Rotation;
        ScaleX = d.ScaleX;
        ScaleY = d.ScaleY;
        ShearX = d.ShearX;
        ShearY = d.ShearY;
        Inherit = d.Inherit;
    }

    /// <summary>Computes the world transform from the given local values, which become the applied pose.</summary>
    public void UpdateWorldTransform(float x, float y, float rotation, float scaleX, float scaleY, float shearX, float shearY)
    {
        AX = x;
        AY = y;
        ARotation = rotation;
        AScaleX = scaleX;
        AScaleY = scaleY;
        AShearX = shearX;
        AShearY = shearY;
        var sk = Skeleton;
        float sx = sk.ScaleX, sy = sk.ScaleY;
        var parent = Parent;
        if (parent is null)
        {
            float rx = rotation + shearX, ry = rotation + 90f + shearY;
            A = SpineMath.CosDeg(rx) * scaleX * sx;
            B = SpineMath.CosDeg(ry) * scaleY * sx;
            C = SpineMath.SinDeg(rx) * scaleX * sy;
            D = SpineMath.SinDeg(ry) * scaleY * sy;
            WorldX = (x * sx) + sk.X;
            WorldY = (y * sy) + sk.Y;
            return;
        }

        float pa = parent.A, pb = parent.B, pc = parent.C, pd = parent.D;
        WorldX = (pa * x) + (pb * y) + parent.WorldX;
        WorldY = (pc * x) + (pd * y) + parent.WorldY;
        switch (Inherit)
        {
            case Inherit.Normal:
                {
                    float rx = rotation + shearX, ry = rotation + 90f + shearY;
                    var la = SpineMath.CosDeg(rx) * scaleX;
                    var lb = SpineMath.CosDeg(ry) * scaleY;
                    var lc = SpineMath.SinDeg(rx) * scaleX;
                    var ld = SpineMath.SinDeg(ry) * scaleY;
                    A = (pa * la) + (pb * lc);
                    B = (pa * lb) + (pb * ld);
                    C = (pc * la) + (pd * lc);
                    D = (pc * lb) + (pd * ld);
                    return;
                }

            case Inherit.OnlyTranslation:
                {
                    float rx = rotation + shearX, ry = rotation + 90f + shearY;
                    A = SpineMath.CosDeg(rx) * scaleX;
                    B = SpineMath.CosDeg(ry) * scaleY;
                    C = SpineMath.SinDeg(rx) * scaleX;
                    D = SpineMath.SinDeg(ry) * scaleY;
                    break;
                }

            case Inherit.NoRotationOrReflection:
                {
                    // The parent's rotation (and any reflection) is taken out; its scale stays.
                    float isx = 1f / sx, isy = 1f / sy;
                    pa *= isx;
                    pc *= isy;
                    var s = (pa * pa) + (pc * pc);
                    float prx;
                    if (s > 0.0001f)
                    {
                        s = MathF.Abs((pa * pd * isy) - (pb * isx * pc)) / s;
                        pb = pc * s;
                        pd = pa * s;
                        prx = SpineMath.Atan2Deg(pc, pa);
                    }
                    else
                    {
                        pa = 0f;
                        pc = 0f;
                        prx = 90f - SpineMath.Atan2Deg(pd, pb);
                    }

                    float rx = rotation + shearX - prx, ry = rotation + shearY - prx + 90f;
                    var la = SpineMath.CosDeg(rx) * scaleX;
                    var lb = SpineMath.CosDeg(ry) * scaleY;
                    var lc = SpineMath.SinDeg(rx) * scaleX;
                    var ld = SpineMath.SinDeg(ry) * scaleY;
                    A = (pa * la) - (pb * lc);
                    B = (pa * lb) - (pb * ld);
                    C = (pc * la) + (pd * lc);
                    D = (pc * lb) + (pd * ld);
                    break;
                }

            default:
                {
                    // No scale: the parent's rotation only, as a unit basis (kept reflected for NoScale).
                    var r = rotation * SpineMath.DegRad;
                    float cos = MathF.Cos(r), sin = MathF.Sin(r);
                    var za = ((pa * cos) + (pb * sin)) / sx;
                    var zc = ((pc * cos) + (pd * sin)) / sy;
                    var s = MathF.Sqrt((za * za) + (zc * zc));
                    if (s > 0.00001f)
                    {
                        s = 1f / s;
                    }

                    za *= s;
                    zc *= s;
                    s = MathF.Sqrt((za * za) + (zc * zc));
                    if (Inherit == Inherit.NoScale && ((pa * pd) - (pb * pc) < 0f) != (sx < 0f != sy < 0f))
                    {
                        s = -s;
                    }

                    r = (MathF.PI / 2f) + MathF.Atan2(zc, za);
                    var zb = MathF.Cos(r) * s;
                    var zd = MathF.Sin(r) * s;
                    var la = SpineMath.CosDeg(shearX) * scaleX;
                    var lb = SpineMath.CosDeg(90f + shearY) * scaleY;
                    var lc = SpineMath.SinDeg(shearX) * scaleX;
                    var ld = SpineMath.SinDeg(90f + shearY) * scaleY;
                    A = (za * la) + (zb * lc);
                    B = (za * lb) + (zb * ld);
                    C = (zc * la) + (zd * lc);
                    D = (zc * lb) + (zd * ld);
                    break;
                }
        }

        A *= sx;
        B *= sx;
        C *= sy;
        D *= sy;
    }

    /// <summary>Recomputes the applied pose from the world transform (after a constraint moved it).</summary>
    public void UpdateAppliedTransform()
    {
        var parent = Parent;
        if (parent is null)
        {
            AX = WorldX - Skeleton.X;
            AY = WorldY - Skeleton.Y;
            SetAppliedFrom(A, B, C, D);
            return;
        }

        float pa = parent.A, pb = parent.B, pc = parent.C, pd = parent.D;
        var pid = 1f / ((pa * pd) - (pb * pc));
        float dx = WorldX - parent.WorldX, dy = WorldY - parent.WorldY;
        AX = (dx * pd * pid) - (dy * pb * pid);
        AY = (dy * pa * pid) - (dx * pc * pid);
        float ia = pid * pd, id = pid * pa, ib = pid * pb, ic = pid * pc;
        SetAppliedFrom((ia * A) - (ib * C), (ia * B) - (ib * D), (id * C) - (ic * A), (id * D) - (ic * B));
    }

    private void SetAppliedFrom(float ra, float rb, float rc, float rd)
    {
        AShearX = 0f;
        AScaleX = MathF.Sqrt((ra * ra) + (rc * rc));
        if (AScaleX > 0.0001f)
        {
            var det = (ra * rd) - (rb * rc);
            AScaleY = MathF.Sqrt((rb * rb) + (rd * rd)) * (det < 0f ? -1f : 1f);
            AShearY = -SpineMath.Atan2Deg((ra * rb) + (rc * rd), det);
            ARotation = SpineMath.Atan2Deg(rc, ra);
        }
        else
        {
            AScaleX = 0f;
            AScaleY = MathF.Sqrt((rb * rb) + (rd * rd));
            AShearY = 0f;
            ARotation = 90f - SpineMath.Atan2Deg(rd, rb);
        }
    }

    /// <summary>A point of this bone's space in skeleton space.</summary>
    public Vector2 LocalToWorld(float x, float y) => new((x * A) + (y * B) + WorldX, (x * C) + (y * D) + WorldY);

    /// <summary>A skeleton-space point in this bone's space.</summary>
    public Vector2 WorldToLocal(float x, float y)
    {
        var inv = 1f / ((A * D) - (B * C));
        float dx = x - WorldX, dy = y - WorldY;
        return new Vector2(((dx * D) - (dy * B)) * inv, ((dy * A) - (dx * C)) * inv);
    }

    /// <summary>Turns the world transform by <paramref name="degrees"/>.</summary>
    public void RotateWorld(float degrees)
    {
        float cos = SpineMath.CosDeg(degrees), sin = SpineMath.SinDeg(degrees);
        float a = A, b = B, c = C, d = D;
        A = (cos * a) - (sin * c);
        B = (cos * b) - (sin * d);
        C = (sin * a) + (cos * c);
        D = (sin * b) + (cos * d);
    }

    public override string ToString() => Data.Name;
}

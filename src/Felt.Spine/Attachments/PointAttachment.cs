namespace Felt.Spine;

/// <summary>A point and direction in a bone's space (where a coin leaves, where a weapon points).</summary>
public sealed class PointAttachment : Attachment
{
    internal PointAttachment(string name)
        : base(name)
    {
    }

    public float X { get; internal set; }

    public float Y { get; internal set; }

    public float Rotation { get; internal set; }

    public Vector2 ComputeWorldPosition(Bone bone) => new(X * bone.A + Y * bone.B + bone.WorldX, X * bone.C + Y * bone.D + bone.WorldY);

    /// <summary>The world direction in degrees.</summary>
    public float ComputeWorldRotation(Bone bone)
    {
        var rad = Rotation * MathF.PI / 180f;
        float cos = MathF.Cos(rad), sin = MathF.Sin(rad);
        var x = cos * bone.A + sin * bone.B;
        var y = cos * bone.C + sin * bone.D;
        return MathF.Atan2(y, x) * 180f / MathF.PI;
    }
}

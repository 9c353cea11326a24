namespace Felt.Spine;

/// <summary>A Bezier path: points in threes (in-handle, point, out-handle).</summary>
public sealed class PathAttachment : VertexAttachment
{
    internal PathAttachment(string name)
        : base(name)
    {
    }

    public bool Closed { get; internal set; }

    public bool ConstantSpeed { get; internal set; } = true;

    /// <summary>The length of the path up to the end of each curve.</summary>
    public float[] Lengths { get; internal set; } = Array.Empty<float>();
}

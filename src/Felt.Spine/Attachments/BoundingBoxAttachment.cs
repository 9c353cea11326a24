namespace Felt.Spine;

/// <summary>A polygon for hit tests; never drawn.</summary>
public sealed class BoundingBoxAttachment : VertexAttachment
{
    internal BoundingBoxAttachment(string name)
        : base(name)
    {
    }

    public Color Color { get; internal set; } = Color.white;
}

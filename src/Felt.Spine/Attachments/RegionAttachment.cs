namespace Felt.Spine;

/// <summary>
/// A rectangle textured by an atlas region, placed in its bone's space. Corners go bottom-left,
/// top-left, top-right, bottom-right.
/// </summary>
public sealed class RegionAttachment : Attachment
{
    private readonly float[] _offsets = new float[8];
    private readonly float[] _uvs = new float[8];

    internal RegionAttachment(string name, string path)
        : base(name) => Path = path;

    public string Path { get; }

    public AtlasRegion Region { get; internal set; } = null!;

    public float X { get; internal set; }

    public float Y { get; internal set; }

    public float ScaleX { get; internal set; } = 1f;

    public float ScaleY { get; internal set; } = 1f;

    public float Rotation { get; internal set; }

    public float Width { get; internal set; }

    public float Height { get; internal set; }

    public Color Color { get; internal set; } = Color.white;

    /// <summary>Corner positions in the bone's space, x then y.</summary>
    public ReadOnlySpan<float> Offsets => _offsets;

    /// <summary>Corner texture coordinates (page fractions, v from the top).</summary>
    public ReadOnlySpan<float> Uvs => _uvs;

    /// <summary>Works out the corners from the region's packing; called once the region is known.</summary>
    internal void UpdateRegion()
    {
        var r = Region;
        float ow = Math.Max(1, r.OriginalWidth), oh = Math.Max(1, r.OriginalHeight);
        var regionScaleX = Width / ow * ScaleX;
        var regionScaleY = Height / oh * ScaleY;
        var localX = -Width / 2f * ScaleX + r.OffsetX * regionScaleX;
        var localY = -Height / 2f * ScaleY + r.OffsetY * regionScaleY;
        var localX2 = localX + r.Width * regionScaleX;
        var localY2 = localY + r.Height * regionScaleY;
        var rad = Rotation * MathF.PI / 180f;
        float cos = MathF.Cos(rad), sin = MathF.Sin(rad);
        Corner(0, localX, localY, cos, sin);
        Corner(1, localX, localY2, cos, sin);
        Corner(2, localX2, localY2, cos, sin);
        Corner(3, localX2, localY, cos, sin);
        RegionUvs.Corners(r, _uvs);
    }

    private void Corner(int i, float x, float y, float cos, float sin)
    {
        _offsets[i * 2] = x * cos - y * sin + X;
        _offsets[(i * 2) + 1] = x * sin + y * cos + Y;
    }

    /// <summary>Places the corners by the bone's world transform.</summary>
    public void ComputeWorldVertices(Bone bone, Span<float> world)
    {
        for (var i = 0; i < 8; i += 2)
        {
            float x = _offsets[i], y = _offsets[i + 1];
            world[i] = x * bone.A + y * bone.B + bone.WorldX;
            world[i + 1] = x * bone.C + y * bone.D + bone.WorldY;
        }
    }
}

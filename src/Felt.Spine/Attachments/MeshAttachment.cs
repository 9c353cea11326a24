namespace Felt.Spine;

/// <summary>A textured triangle mesh, weighted or not; a linked mesh shares its parent's points and triangles.</summary>
public sealed class MeshAttachment : VertexAttachment
{
    internal MeshAttachment(string name, string path)
        : base(name) => Path = path;

    public string Path { get; }

    public AtlasRegion Region { get; internal set; } = null!;

    public Color Color { get; internal set; } = Color.white;

    /// <summary>Texture coordinates within the upright picture (0..1, v from the top), two per point.</summary>
    public float[] RegionUvs { get; internal set; } = Array.Empty<float>();

    /// <summary>Page texture coordinates, two per point (v from the top).</summary>
    public float[] Uvs { get; private set; } = Array.Empty<float>();

    public int[] Triangles { get; internal set; } = Array.Empty<int>();

    public int HullLength { get; internal set; }

    public float Width { get; internal set; }

    public float Height { get; internal set; }

    /// <summary>The mesh this one links to, or null.</summary>
    public MeshAttachment? ParentMesh { get; private set; }

    internal void LinkTo(MeshAttachment parent)
    {
        ParentMesh = parent;
        Bones = parent.Bones;
        Vertices = parent.Vertices;
        WorldVerticesLength = parent.WorldVerticesLength;
        RegionUvs = parent.RegionUvs;
        Triangles = parent.Triangles;
        HullLength = parent.HullLength;
    }

    /// <summary>Works out page coordinates; mesh coordinates cover the picture before whitespace was stripped.</summary>
    internal void UpdateRegion()
    {
        var r = Region;
        var n = RegionUvs.Length;
        if (Uvs.Length != n)
        {
            Uvs = new float[n];
        }

        float ow = Math.Max(1, r.OriginalWidth), oh = Math.Max(1, r.OriginalHeight);
        float pw = Math.Max(1, r.Width), ph = Math.Max(1, r.Height);

        // Offsets are measured from the original's bottom-left; mesh coordinates from its top-left.
        var left = r.OffsetX;
        var top = oh - r.OffsetY - r.Height;
        for (var i = 0; i < n; i += 2)
        {
            var s = ((RegionUvs[i] * ow) - left) / pw;
            var t = ((RegionUvs[i + 1] * oh) - top) / ph;
            global::Felt.Spine.RegionUvs.Map(r, s, t, out Uvs[i], out Uvs[i + 1]);
        }
    }
}

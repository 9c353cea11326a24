namespace Felt.Spine;

/// <summary>
/// A named picture on an atlas page. <see cref="Width"/> and <see cref="Height"/> are the packed size
/// as seen upright (before any packing rotation); offsets and original sizes say where whitespace was
/// stripped. The four texture coordinates are page fractions with v measured from the top, as in the file.
/// </summary>
public sealed class AtlasRegion
{
    internal AtlasRegion(AtlasPage page, string name)
    {
        Page = page;
        Name = name;
    }

    public AtlasPage Page { get; }

    public string Name { get; }

    public int Index { get; internal set; } = -1;

    public int X { get; internal set; }

    public int Y { get; internal set; }

    public int Width { get; internal set; }

    public int Height { get; internal set; }

    public float OffsetX { get; internal set; }

    public float OffsetY { get; internal set; }

    public int OriginalWidth { get; internal set; }

    public int OriginalHeight { get; internal set; }

    /// <summary>Packing rotation in degrees counter-clockwise: 0, 90, 180 or 270.</summary>
    public int Degrees { get; internal set; }

    public float U { get; internal set; }

    public float V { get; internal set; }

    public float U2 { get; internal set; }

    public float V2 { get; internal set; }
}

namespace Felt.Spine;

/// <summary>Where an upright picture's corners and inner points fall on a page, whatever the packing rotation.</summary>
internal static class RegionUvs
{
    /// <summary>Page coordinates of the corners bottom-left, top-left, top-right, bottom-right.</summary>
    public static void Corners(AtlasRegion r, float[] uvs)
    {
        Map(r, 0f, 1f, out uvs[0], out uvs[1]);
        Map(r, 0f, 0f, out uvs[2], out uvs[3]);
        Map(r, 1f, 0f, out uvs[4], out uvs[5]);
        Map(r, 1f, 1f, out uvs[6], out uvs[7]);
    }

    /// <summary>
    /// A point of the upright packed picture (s right, t down, both 0..1) on the page. A region packed
    /// at 90 degrees lies turned a quarter counter-clockwise: its upright top edge runs up the packed
    /// rectangle's left side; 180 and 270 turn on from there.
    /// </summary>
    public static void Map(AtlasRegion r, float s, float t, out float u, out float v)
    {
        float du = r.U2 - r.U, dv = r.V2 - r.V;
        switch (r.Degrees)
        {
            case 90:
                u = r.U + (t * du);
                v = r.V + ((1f - s) * dv);
                break;
            case 180:
                u = r.U + ((1f - s) * du);
                v = r.V + ((1f - t) * dv);
                break;
            case 270:
                u = r.U + ((1f - t) * du);
                v = r.V + (s * dv);
                break;
            default:
                u = r.U + (s * du);
                v = r.V + (t * dv);
                break;
        }
    }
}

/*
 * Turns a rectangle and a sprite's UV rectangles into triangles on a VertexHelper. Sliced and
 * Tiled first call Grid, which writes four cut positions per axis into shared static arrays, then
 * walk the 3 by 3 cells between them; Tiled passes its cells on to TileRegion. Filled works in
 * normalized coordinates, 0 to 1 across the rectangle, and either emits one quad or goes through a
 * radial method to Sector, which builds its polygon in the shared Poly buffer. The buffers are
 * overwritten from call to call, so two calls must not run at the same time.
 */
namespace Felt.UI;

/// <summary>The mesh shapes of <see cref="Image"/>: nine-slice, tiles and fills.</summary>
internal static class ImageMesh
{
    /// <summary>
    /// Grid rewrites all four arrays together; cell x lies between entries x and x + 1, and the U
    /// and V entries belong to the X and Y entries of the same index.
    /// </summary>
    private static readonly float[] Xs = new float[4];
    private static readonly float[] Ys = new float[4];
    private static readonly float[] Us = new float[4];
    private static readonly float[] Vs = new float[4];
    /// <summary>
    /// Scratch corners for Sector, which fills three or four entries and copies them into the mesh
    /// before it returns.
    /// </summary>
    private static readonly Vector2[] Poly = new Vector2[8];

    /// <summary>Nine quads: fixed corners, edges stretched along one axis, the centre in both.</summary>
    public static void Sliced(VertexHelper vh, Rect r, Rect outer, Rect inner, Vector4 border, Color32 color, bool fillCenter)
    {
        Grid(r, outer, inner, border);
        for (var x = 0; x < 3; x++)
        {
            for (var y = 0; y < 3; y++)
            {
                if (!fillCenter && x == 1 && y == 1)
                {
                    continue;
                }

                // A border of 0 makes its cells zero wide or high, and borders that add up to more
                // than the rectangle make the middle cell negative; neither gets a quad.
                if (Xs[x + 1] - Xs[x] <= 0f || Ys[y + 1] - Ys[y] <= 0f)
                {
                    continue;
                }

                vh.AddQuad(new Vector2(Xs[x], Ys[y]), new Vector2(Xs[x + 1], Ys[y + 1]), color, new Vector2(Us[x], Vs[y]), new Vector2(Us[x + 1], Vs[y + 1]));
            }
        }
    }

    /// <summary>Fixed corners; edges and centre repeat the inner part of the sprite, the last tile cut short.</summary>
    public static void Tiled(VertexHelper vh, Rect r, Rect outer, Rect inner, Vector4 border, Vector2 tile, Color32 color, bool fillCenter)
    {
        Grid(r, outer, inner, border);
        // A tile size of 0 or less becomes the size of the rectangle, so TileRegion does not
        // divide by it.
        var tileW = tile.x > 0f ? tile.x : r.width;
        var tileH = tile.y > 0f ? tile.y : r.height;
        for (var x = 0; x < 3; x++)
        {
            for (var y = 0; y < 3; y++)
            {
                if (!fillCenter && x == 1 && y == 1)
                {
                    continue;
                }

                var min = new Vector2(Xs[x], Ys[y]);
                var max = new Vector2(Xs[x + 1], Ys[y + 1]);
                if (max.x - min.x <= 0f || max.y - min.y <= 0f)
                {
                    continue;
                }

                var uvMin = new Vector2(Us[x], Vs[y]);
                var uvMax = new Vector2(Us[x + 1], Vs[y + 1]);
                // Only the middle column repeats sideways and only the middle row repeats upwards.
                // Elsewhere the step equals the cell size, so a corner is one tile and the left
                // edge is a single column of tiles.
                var stepX = x == 1 ? tileW : max.x - min.x;
                var stepY = y == 1 ? tileH : max.y - min.y;
                TileRegion(vh, min, max, stepX, stepY, uvMin, uvMax, color);
            }
        }
    }

    public static void Filled(VertexHelper vh, Rect r, Rect uv, Color32 color, Image.FillMethod method, float amount, int origin, bool clockwise)
    {
        // An amount of 0.001 or less adds nothing to the mesh.
        if (amount <= 0.001f)
        {
            return;
        }

        switch (method)
        {
            case Image.FillMethod.Horizontal:
                {
                    var fromRight = origin == (int)Image.OriginHorizontal.Right;
                    // The same n values place both the corners and the UVs, so the image is cut
                    // and not squeezed. An amount of 0.25 from the right gives n0 = 0.75 and n1 =
                    // 1: the last quarter of the rectangle shows the last quarter of the sprite.
                    var n0 = fromRight ? 1f - amount : 0f;
                    var n1 = fromRight ? 1f : amount;
                    EmitNormalized(vh, r, uv, color, [new(n0, 0), new(n0, 1), new(n1, 1), new(n1, 0)]);
                    break;
                }

            case Image.FillMethod.Vertical:
                {
                    var fromTop = origin == (int)Image.OriginVertical.Top;
                    var n0 = fromTop ? 1f - amount : 0f;
                    var n1 = fromTop ? 1f : amount;
                    EmitNormalized(vh, r, uv, color, [new(0, n0), new(0, n1), new(1, n1), new(1, n0)]);
                    break;
                }

            case Image.FillMethod.Radial90:
                Radial90(vh, r, uv, color, amount, origin, clockwise);
                break;
            case Image.FillMethod.Radial180:
                Radial180(vh, r, uv, color, amount, origin, clockwise);
                break;
            default:
                Radial360(vh, r, uv, color, amount, origin, clockwise);
                break;
        }
    }

    /// <summary>
    /// The origin picks the pivot corner: 1 is top left, 2 top right, 3 bottom right, and any other
    /// value bottom left. One Sector with full-length edges then covers the whole rectangle.
    /// </summary>
    private static void Radial90(VertexHelper vh, Rect r, Rect uv, Color32 color, float amount, int origin, bool clockwise)
    {
        // Edges leaving each corner, ordered so that sweeping from the first to the second is counter-clockwise.
        var (c, a, b) = origin switch
        {
            1 => (new Vector2(0, 1), new Vector2(0, -1), new Vector2(1, 0)),
            2 => (new Vector2(1, 1), new Vector2(-1, 0), new Vector2(0, -1)),
            3 => (new Vector2(1, 0), new Vector2(0, 1), new Vector2(-1, 0)),
            _ => (new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 1)),
        };
        // Swapping the two edges starts the sweep at the other one, which reverses its direction.
        if (clockwise)
        {
            (a, b) = (b, a);
        }

        Sector(vh, r, uv, color, c, a, b, amount);
    }

    private static void Radial180(VertexHelper vh, Rect r, Rect uv, Color32 color, float amount, int origin, bool clockwise)
    {
        // The pivot is the middle of an edge; n points inwards, t along the edge (counter-clockwise side first).
        var (c, n, t) = origin switch
        {
            1 => (new Vector2(0, 0.5f), new Vector2(1, 0), new Vector2(0, -0.5f)),
            2 => (new Vector2(0.5f, 1), new Vector2(0, -1), new Vector2(-0.5f, 0)),
            3 => (new Vector2(1, 0.5f), new Vector2(-1, 0), new Vector2(0, 0.5f)),
            _ => (new Vector2(0.5f, 0), new Vector2(0, 1), new Vector2(0.5f, 0)),
        };
        if (clockwise)
        {
            t = -t;
        }

        // Each half of the rectangle is a quarter turn seen from the pivot, so the amount is
        // doubled and shared out in order: 0.75 gives 1 for the first half and 0.5 for the second.
        Sector(vh, r, uv, color, c, t, n, Mathf.Clamp01(amount * 2f));
        Sector(vh, r, uv, color, c, n, -t, Mathf.Clamp01((amount * 2f) - 1f));
    }

    private static void Radial360(VertexHelper vh, Rect r, Rect uv, Color32 color, float amount, int origin, bool clockwise)
    {
        // Directions from the centre in counter-clockwise order, starting at the bottom.
        ReadOnlySpan<Vector2> dirs = [new(0, -0.5f), new(0.5f, 0), new(0, 0.5f), new(-0.5f, 0)];
        var centre = new Vector2(0.5f, 0.5f);
        // Adding 3 and masking with 3 is one step back in the ring of four, so clockwise walks the
        // directions in reverse. The mask on origin keeps the first index within 0 to 3.
        var step = clockwise ? 3 : 1;
        var k = origin & 3;
        for (var q = 0; q < 4; q++)
        {
            var next = (k + step) & 3;
            // Quarters fill one after the other: an amount of 0.6 gives 2.4, so the four sectors
            // get 1, 1, 0.4 and 0, and Sector skips the last.
            Sector(vh, r, uv, color, centre, dirs[k], dirs[next], Mathf.Clamp01((amount * 4f) - q));
            k = next;
        }
    }

    /// <summary>
    /// The part of the parallelogram c + s·a + u·b (s, u in 0..1) swept from a towards b by
    /// <paramref name="amount"/> of a quarter turn, measured in the parallelogram's own square space.
    /// </summary>
    private static void Sector(VertexHelper vh, Rect r, Rect uv, Color32 color, Vector2 c, Vector2 a, Vector2 b, float amount)
    {
        if (amount <= 0f)
        {
            return;
        }

        int count;
        Poly[0] = c;
        Poly[1] = c + a;
        if (amount >= 1f)
        {
            Poly[2] = c + a + b;
            Poly[3] = c + b;
            count = 4;
        }
        else
        {
            // The sweep's edge is a ray from c. Up to 45 degrees it meets the side that starts at
            // c + a, at tan(angle) along b; an amount of 0.5 gives tan = 1, exactly the far
            // corner.
            var angle = amount * MathF.PI * 0.5f;
            if (amount <= 0.5f)
            {
                Poly[2] = c + a + (b * MathF.Tan(angle));
                count = 3;
            }
            else
            {
                Poly[2] = c + a + b;
                // Past 45 degrees the ray meets the side opposite a, at 1 / tan(angle) along a
                // from c + b. An amount of 2/3 is 60 degrees and gives about 0.58; the far corner
                // is now inside the shape and needs its own vertex.
                Poly[3] = c + b + (a / MathF.Tan(angle));
                count = 4;
            }
        }

        // The mesh may already hold vertices from earlier sectors, so the triangle indices count
        // from here.
        var start = vh.currentVertCount;
        for (var i = 0; i < count; i++)
        {
            var p = Poly[i];
            vh.AddVert(new Vector3(r.x + (p.x * r.width), r.y + (p.y * r.height), 0), color, new Vector2(uv.x + (p.x * uv.width), uv.y + (p.y * uv.height)));
        }

        // A fan around c works because the polygon is convex: three corners give one triangle,
        // four give two.
        for (var i = 1; i < count - 1; i++)
        {
            vh.AddTriangle(start, start + i, start + i + 1);
        }
    }

    /// <summary>
    /// Expects exactly four corners in order around the quad, since the two triangles share the
    /// diagonal from corner 0 to corner 2.
    /// </summary>
    private static void EmitNormalized(VertexHelper vh, Rect r, Rect uv, Color32 color, ReadOnlySpan<Vector2> quad)
    {
        var start = vh.currentVertCount;
        foreach (var p in quad)
        {
            vh.AddVert(new Vector3(r.x + (p.x * r.width), r.y + (p.y * r.height), 0), color, new Vector2(uv.x + (p.x * uv.width), uv.y + (p.y * uv.height)));
        }

        vh.AddTriangle(start, start + 1, start + 2);
        vh.AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>
    /// The border is read as left, bottom, right, top (x, y, z, w). Positions are cut by the border
    /// and UVs by the inner rectangle, so each border strip keeps its own thickness whatever the
    /// size of r.
    /// </summary>
    private static void Grid(Rect r, Rect outer, Rect inner, Vector4 border)
    {
        Xs[0] = r.xMin;
        Xs[1] = r.xMin + border.x;
        Xs[2] = r.xMax - border.z;
        Xs[3] = r.xMax;
        Ys[0] = r.yMin;
        Ys[1] = r.yMin + border.y;
        Ys[2] = r.yMax - border.w;
        Ys[3] = r.yMax;
        Us[0] = outer.xMin;
        Us[1] = inner.xMin;
        Us[2] = inner.xMax;
        Us[3] = outer.xMax;
        Vs[0] = outer.yMin;
        Vs[1] = inner.yMin;
        Vs[2] = inner.yMax;
        Vs[3] = outer.yMax;
    }

    private static void TileRegion(VertexHelper vh, Vector2 min, Vector2 max, float stepX, float stepY, Vector2 uvMin, Vector2 uvMax, Color32 color)
    {
        // A guard against meshes of millions of tiles from a tiny sprite on a huge rectangle.
        const int MaxTiles = 16384;
        var nx = (int)MathF.Ceiling((max.x - min.x) / stepX);
        var ny = (int)MathF.Ceiling((max.y - min.y) / stepY);
        // The product is taken as a long because two large int counts could overflow. Over the
        // limit both steps are recomputed for 128 tiles per axis (128 × 128 = 16384), so the tiles
        // get larger and still cover the region.
        if ((long)nx * ny > MaxTiles)
        {
            stepX = (max.x - min.x) / MathF.Ceiling(MathF.Sqrt(MaxTiles));
            stepY = (max.y - min.y) / MathF.Ceiling(MathF.Sqrt(MaxTiles));
        }

        // The small tolerance keeps rounding in the repeated addition from adding a sliver of a
        // tile at the end.
        for (var y0 = min.y; y0 < max.y - 1e-4f; y0 += stepY)
        {
            var y1 = MathF.Min(y0 + stepY, max.y);
            var v1 = uvMin.y + ((uvMax.y - uvMin.y) * (y1 - y0) / stepY);
            for (var x0 = min.x; x0 < max.x - 1e-4f; x0 += stepX)
            {
                var x1 = MathF.Min(x0 + stepX, max.x);
                // The UV is cut by the same fraction as the tile: a region 25 wide with a step of
                // 10 ends in a tile 5 wide, which shows the first half of the UV range.
                var u1 = uvMin.x + ((uvMax.x - uvMin.x) * (x1 - x0) / stepX);
                vh.AddQuad(new Vector2(x0, y0), new Vector2(x1, y1), color, uvMin, new Vector2(u1, v1));
            }
        }
    }
}

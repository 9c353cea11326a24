using Felt.Rendering;
using Felt.UI;

namespace Felt.Spine.Tests;

public sealed class ClippingTests : IDisposable
{
    private readonly Player _player = new(new PlayerOptions { UsePreferences = false, Backend = new HeadlessBackend() });

    public void Dispose() => _player.Dispose();

    private List<UIVertex> Triangles(string clipVertices, string end = "")
    {
        var data = Fixtures.Load(Fixtures.Json(
            """{ "name": "root" }""",
            """
            { "name": "clip", "bone": "root", "attachment": "window" },
            { "name": "picture", "bone": "root", "attachment": "big" },
            { "name": "after", "bone": "root", "attachment": "small" }
            """,
            $$"""
            { "name": "default", "attachments": {
                "clip": { "window": { "type": "clipping", {{end}} "vertexCount": {{clipVertices.Split(',').Length / 2}}, "vertices": [{{clipVertices}}] } },
                "picture": { "big": { "path": "a", "x": 5, "y": 5, "width": 20, "height": 20 } },
                "after": { "small": { "path": "b", "x": 50, "y": 50, "width": 2, "height": 2 } }
            } }
            """));
        var skeleton = new Skeleton(data);
        skeleton.UpdateWorldTransform();
        var owner = new SceneObject("s");
        try
        {
            var graphic = owner.AddComponent<SkeletonGraphic>();
            graphic.MeshScale = 1f;
            var vh = new VertexHelper();
            graphic.BuildMesh(skeleton, vh);
            var stream = new List<UIVertex>();
            vh.GetUIVertexStream(stream);
            return stream;
        }
        finally
        {
            Object.DestroyImmediate(owner);
        }
    }

    private static float Area(List<UIVertex> t, Func<UIVertex, bool> which)
    {
        var area = 0f;
        for (var i = 0; i < t.Count; i += 3)
        {
            if (!which(t[i]))
            {
                continue;
            }

            var (a, b, c) = (t[i].position, t[i + 1].position, t[i + 2].position);
            area += MathF.Abs(((b.x - a.x) * (c.y - a.y)) - ((c.x - a.x) * (b.y - a.y))) / 2f;
        }

        return area;
    }

    private static bool Big(UIVertex v) => v.position.x < 30;

    [Theory]
    [InlineData("0,0, 10,0, 10,10, 0,10", 100f)]
    [InlineData("0,10, 10,10, 10,0, 0,0", 100f)]
    [InlineData("0,0, 10,0, 10,10, 5,2, 0,10", 60f)]
    public void Triangles_are_cut_to_the_clipping_polygon_concave_or_either_way_round(string polygon, float area)
    {
        var triangles = Triangles(polygon, "\"end\": \"picture\",");

        Assert.Equal(area, Area(triangles, Big), 2);
        Assert.All(triangles.Where(Big), v => Assert.InRange(v.position.x, -0.001f, 10.001f));
    }

    [Fact]
    public void Clipping_stops_after_its_end_slot_and_runs_to_the_end_without_one()
    {
        Assert.Equal(4f, Area(Triangles("0,0, 10,0, 10,10, 0,10", "\"end\": \"picture\","), v => !Big(v)), 2);
        Assert.Equal(0f, Area(Triangles("0,0, 10,0, 10,10, 0,10"), v => !Big(v)), 2);
    }

    [Fact]
    public void Clipped_points_carry_texture_coordinates_in_proportion()
    {
        var triangles = Triangles("0,0, 10,0, 10,10, 0,10", "\"end\": \"picture\",");

        // Picture "a" covers u 0..0.25 over x -5..15; x = 10 is three quarters across.
        var right = triangles.Where(Big).Max(v => v.uv0.x);
        Assert.Equal(0.1875f, right, 3);
    }
}

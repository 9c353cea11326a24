namespace Felt.Spine.Tests;

public sealed class PathTests
{
    // Three points with their handles on the line: the path runs straight from 0 to 100 along x,
    // or, turned, up the y axis; a closed square otherwise.
    private static Skeleton Rig(string pathVertices, int vertexCount, string constraint, bool closed = false, string animations = "")
    {
        var data = Fixtures.Load(Fixtures.Json(
            """
            { "name": "root" },
            { "name": "a", "parent": "root", "length": 10 }, { "name": "b", "parent": "a", "x": 10, "length": 10 }, { "name": "c", "parent": "b", "x": 10, "length": 10 }
            """,
            """{ "name": "track", "bone": "root", "attachment": "line" }""",
            $$"""{ "name": "default", "attachments": { "track": { "line": { "type": "path", "closed": {{(closed ? "true" : "false")}}, "vertexCount": {{vertexCount}}, "vertices": [{{pathVertices}}] } } } }""",
            animations,
            $$""", "path": [ { "name": "follow", "bones": ["a", "b", "c"], "target": "track", {{constraint}} } ]"""));
        var skeleton = new Skeleton(data);
        skeleton.UpdateWorldTransform();
        return skeleton;
    }

    private const string AlongX = "-10,0, 0,0, 10,0,  40,0, 50,0, 60,0,  90,0, 100,0, 110,0";
    private const string UpY = "0,-10, 0,0, 0,10,  0,40, 0,50, 0,60,  0,90, 0,100, 0,110";

    private static float[] Xs(Skeleton s) => new[] { "a", "b", "c" }.Select(n => s.FindBone(n)!.WorldX).ToArray();

    private static float[] Ys(Skeleton s) => new[] { "a", "b", "c" }.Select(n => s.FindBone(n)!.WorldY).ToArray();

    [Theory]
    [InlineData("\"position\": 0, \"spacingMode\": \"length\"", 0f, 10f, 20f)]
    [InlineData("\"position\": 0.5, \"spacingMode\": \"length\", \"spacing\": 5", 50f, 65f, 80f)]
    [InlineData("\"positionMode\": \"fixed\", \"position\": 20, \"spacingMode\": \"fixed\", \"spacing\": 30", 20f, 50f, 80f)]
    [InlineData("\"position\": 0, \"spacingMode\": \"percent\", \"spacing\": 0.25", 0f, 25f, 50f)]
    [InlineData("\"position\": 0.9, \"spacingMode\": \"fixed\", \"spacing\": 20", 90f, 110f, 130f)]
    public void Bones_are_laid_along_the_path_by_position_and_spacing(string constraint, float a, float b, float c)
    {
        var skeleton = Rig(AlongX, 9, constraint);

        Assert.Equal([a, b, c], Xs(skeleton), new Close(0.5f));
        Assert.Equal([0f, 0f, 0f], Ys(skeleton), new Close(0.01f));
    }

    [Fact]
    public void Tangent_rotation_turns_the_bones_along_the_path()
    {
        var skeleton = Rig(UpY, 9, "\"position\": 0.2, \"spacingMode\": \"length\"");

        Assert.All(["a", "b", "c"], n => Assert.Equal(90f, skeleton.FindBone(n)!.WorldRotationX, 1));
        Assert.Equal([20f, 30f, 40f], Ys(skeleton), new Close(0.5f));
    }

    [Fact]
    public void A_closed_path_wraps_positions_past_its_end()
    {
        // A square of 40 a side drawn with straight curves: 160 round.
        var square = "0,0, 0,0, 0,0,  40,0, 40,0, 40,0,  40,40, 40,40, 40,40,  0,40, 0,40, 0,40";
        var skeleton = Rig(square, 12, "\"positionMode\": \"fixed\", \"position\": 150, \"spacingMode\": \"fixed\", \"spacing\": 20", closed: true);

        // 150 is on the last side (going down x = 0), 170 wraps to 10 along the first.
        Assert.Equal(0f, skeleton.FindBone("a")!.WorldX, 0);
        Assert.Equal(10f, skeleton.FindBone("a")!.WorldY, 0);
        Assert.Equal(10f, skeleton.FindBone("b")!.WorldX, 0);
        Assert.Equal(30f, skeleton.FindBone("c")!.WorldX, 0);
    }

    [Fact]
    public void Position_keys_move_the_bones_along()
    {
        var skeleton = Rig(AlongX, 9, "\"position\": 0, \"spacingMode\": \"length\"", animations: """
            "slide": { "path": { "follow": { "position": [ { "time": 0 }, { "time": 1, "value": 0.5 } ], "mix": [ { "time": 0, "mixRotate": 1, "mixX": 1, "mixY": 1 } ] } } }
            """);
        skeleton.Data.FindAnimation("slide")!.Apply(skeleton, 0, 0.5f, false, null, 1f, MixBlend.Setup, MixDirection.In);
        skeleton.UpdateWorldTransform();

        Assert.Equal([25f, 35f, 45f], Xs(skeleton), new Close(0.5f));
    }

    [Fact]
    public void Half_a_mix_moves_half_way()
    {
        var skeleton = Rig(UpY, 9, "\"position\": 0.5, \"spacingMode\": \"length\", \"mixX\": 0.5, \"mixY\": 0.5, \"mixRotate\": 0");

        Assert.Equal(0f, skeleton.FindBone("a")!.WorldX, 1);
        Assert.Equal(25f, skeleton.FindBone("a")!.WorldY, 1);
    }
}

namespace Felt.Spine.Tests;

public sealed class MeshTests
{
    private const string Bones = """
        { "name": "root" },
        { "name": "left", "parent": "root" },
        { "name": "right", "parent": "root", "x": 10, "rotation": 90 }
        """;

    // Point 0 follows "left" at its origin; point 1 is half on each bone, 2 along both;
    // point 2 follows "right", 3 up its y axis (which, turned 90 degrees, points to -x).
    private const string Skin = """
        { "name": "default", "attachments": { "body": { "mesh": {
            "type": "mesh", "path": "a", "uvs": [0, 0, 1, 0, 1, 1], "triangles": [0, 1, 2], "hull": 3,
            "vertices": [1, 1, 0, 0, 1,   2, 1, 2, 0, 0.5, 2, 2, 0, 0.5,   1, 2, 0, 3, 1]
        } } } }
        """;

    private static Skeleton Posed(string animations = "")
    {
        var skeleton = new Skeleton(Fixtures.Load(Fixtures.Json(Bones, """{ "name": "body", "bone": "root", "attachment": "mesh" }""", Skin, animations)));
        skeleton.UpdateWorldTransform();
        return skeleton;
    }

    private static float[] World(Skeleton skeleton)
    {
        var slot = skeleton.FindSlot("body")!;
        var mesh = (MeshAttachment)slot.Attachment!;
        var world = new float[mesh.WorldVerticesLength];
        mesh.ComputeWorldVertices(slot, 0, world.Length, world, 0);
        return world;
    }

    [Fact]
    public void Weighted_points_are_the_weighted_sum_of_their_bones_placements()
    {
        Assert.Equal([0f, 0f, 6f, 1f, 7f, 0f], World(Posed()), new Close());
    }

    [Fact]
    public void Weighted_points_follow_their_bones_when_those_move()
    {
        var skeleton = Posed();
        skeleton.FindBone("right")!.X = 20;
        skeleton.UpdateWorldTransform();

        Assert.Equal([0f, 0f, 11f, 1f, 17f, 0f], World(skeleton), new Close());
    }

    [Fact]
    public void Deform_keys_add_offsets_to_each_bone_influence()
    {
        var skeleton = Posed("""
            "wobble": { "attachments": { "default": { "body": { "mesh": { "deform": [
                { "time": 0, "offset": 2, "vertices": [4, 0, 4, 0] }
            ] } } } } }
            """);
        var state = new AnimationState(new AnimationStateData(skeleton.Data));
        state.SetAnimation(0, "wobble", false);
        state.Apply(skeleton);
        skeleton.UpdateWorldTransform();

        // Point 1's two influences each move 4 in their bone's x: +4 world x from "left", +4 world y from "right".
        Assert.Equal([0f, 0f, 8f, 3f, 7f, 0f], World(skeleton), new Close());
    }

    [Fact]
    public void Unweighted_mesh_points_sit_in_the_slot_bones_space()
    {
        var data = Fixtures.Load(Fixtures.Json(
            """{ "name": "root", "x": 2, "rotation": 90 }""",
            """{ "name": "s", "bone": "root", "attachment": "m" }""",
            """{ "name": "default", "attachments": { "s": { "m": { "type": "mesh", "path": "a", "uvs": [0, 0, 1, 0, 0, 1], "triangles": [0, 1, 2], "vertices": [0, 0, 5, 0, 0, 5] } } } }"""));
        var skeleton = new Skeleton(data);
        skeleton.UpdateWorldTransform();
        var slot = skeleton.FindSlot("s")!;
        var world = new float[6];
        ((MeshAttachment)slot.Attachment!).ComputeWorldVertices(slot, 0, 6, world, 0);

        Assert.Equal([2f, 0f, 2f, 5f, -3f, 0f], world, new Close());
    }

    [Fact]
    public void A_linked_mesh_shares_its_parents_points_and_may_use_another_picture()
    {
        var data = Fixtures.Load(Fixtures.Json(
            """{ "name": "root" }""",
            """{ "name": "s", "bone": "root", "attachment": "copy" }""",
            """
            { "name": "default", "attachments": { "s": {
                "m": { "type": "mesh", "path": "a", "uvs": [0, 0, 1, 0, 0, 1], "triangles": [0, 1, 2], "vertices": [0, 0, 5, 0, 0, 5] },
                "copy": { "type": "linkedmesh", "path": "b", "parent": "m" }
            } } }
            """));
        var skin = data.DefaultSkin!;
        var copy = (MeshAttachment)skin.GetAttachment(0, "copy")!;
        var parent = (MeshAttachment)skin.GetAttachment(0, "m")!;

        Assert.Same(parent.Vertices, copy.Vertices);
        Assert.Same(parent, copy.TimelineAttachment);
        Assert.Equal("b", copy.Region.Name);
        Assert.Equal(0.25f, copy.Uvs[0], 3);
    }
}

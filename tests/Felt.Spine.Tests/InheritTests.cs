namespace Felt.Spine.Tests;

public sealed class InheritTests
{
    // Root at the origin; "arm" 5 along, turned 90 degrees and scaled 2 (mirrored in y when asked);
    // "hand" 10 along the arm, unturned, taking on the arm's transform as its mode says.
    public static TheoryData<string, float, float[]> Cases => new()
    {
        { "normal", 2f, [0f, -2f, 2f, 0f] },
        { "onlyTranslation", 2f, [1f, 0f, 0f, 1f] },
        { "noRotationOrReflection", 2f, [2f, 0f, 0f, 2f] },
        { "noScale", 2f, [0f, -1f, 1f, 0f] },
        { "noScaleOrReflection", 2f, [0f, -1f, 1f, 0f] },
        { "normal", -2f, [0f, 2f, 2f, 0f] },
        { "noScale", -2f, [0f, 1f, 1f, 0f] },
        { "noScaleOrReflection", -2f, [0f, -1f, 1f, 0f] },
        { "noRotationOrReflection", -2f, [2f, 0f, 0f, 2f] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_three_bone_chain_takes_on_what_its_inherit_mode_says(string mode, float armScaleY, float[] abcd)
    {
        var data = Fixtures.Load(Fixtures.Json($$"""
            { "name": "root" },
            { "name": "arm", "parent": "root", "x": 5, "rotation": 90, "scaleX": 2, "scaleY": {{armScaleY}} },
            { "name": "hand", "parent": "arm", "x": 10, "inherit": "{{mode}}" }
            """));
        var skeleton = new Skeleton(data);
        skeleton.UpdateWorldTransform();
        var hand = skeleton.FindBone("hand")!;

        Assert.Equal(5f, hand.WorldX, 3);
        Assert.Equal(20f, hand.WorldY, 3);
        Assert.Equal(abcd, [hand.A, hand.B, hand.C, hand.D], new Close());
    }

    [Fact]
    public void The_older_transform_member_names_the_inherit_mode_too()
    {
        var data = Fixtures.Load(Fixtures.Json("""
            { "name": "root", "rotation": 30 },
            { "name": "child", "parent": "root", "transform": "onlyTranslation" }
            """));

        Assert.Equal(Inherit.OnlyTranslation, data.FindBone("child")!.Inherit);
    }

    [Fact]
    public void Skeleton_position_and_flip_move_the_root()
    {
        var skeleton = new Skeleton(Fixtures.Load(Fixtures.Json("""{ "name": "root", "x": 3, "y": 4 }, { "name": "tip", "parent": "root", "x": 10 }""")))
        {
            X = 100,
            Y = 50,
            ScaleX = -1,
        };
        skeleton.UpdateWorldTransform();

        Assert.Equal(97f, skeleton.RootBone!.WorldX, 3);
        Assert.Equal(54f, skeleton.RootBone.WorldY, 3);
        Assert.Equal(87f, skeleton.FindBone("tip")!.WorldX, 3);
    }

    [Fact]
    public void Applied_transform_read_back_from_the_world_matches_the_local_pose()
    {
        var skeleton = new Skeleton(Fixtures.Load(Fixtures.Json("""
            { "name": "root", "rotation": 20, "scaleX": 1.5 },
            { "name": "b", "parent": "root", "x": 7, "y": -2, "rotation": 35, "scaleX": 0.5, "scaleY": 2, "shearY": 10 }
            """)));
        skeleton.UpdateWorldTransform();
        var b = skeleton.FindBone("b")!;

        b.UpdateAppliedTransform();

        Assert.Equal([7f, -2f, 35f, 0.5f, 2f, 10f], [b.AX, b.AY, b.ARotation, b.AScaleX, b.AScaleY, b.AShearY], new Close(0.01f));
    }
}

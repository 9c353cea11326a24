namespace Felt.Spine.Tests;

public sealed class IkTests
{
    private static Skeleton Arm(float targetX, float targetY, bool bendPositive, float mix = 1f)
    {
        var data = Fixtures.Load(Fixtures.Json(
            $$"""
            { "name": "root" },
            { "name": "upper", "parent": "root", "length": 10 },
            { "name": "lower", "parent": "upper", "x": 10, "length": 10 },
            { "name": "target", "parent": "root", "x": {{targetX}}, "y": {{targetY}} }
            """,
            extra: $$""", "ik": [ { "name": "reach", "bones": ["upper", "lower"], "target": "target", "bendPositive": {{(bendPositive ? "true" : "false")}}, "mix": {{mix}} } ]"""));
        var skeleton = new Skeleton(data);
        skeleton.UpdateWorldTransform();
        return skeleton;
    }

    [Theory]
    [InlineData(10f, 10f, true, 0f, 90f)]
    [InlineData(10f, 10f, false, 90f, -90f)]
    [InlineData(0f, 14f, true, 44.427f, 91.146f)]
    public void Two_bones_bend_so_the_tip_reaches_the_target_on_the_named_side(float tx, float ty, bool positive, float upper, float lower)
    {
        var skeleton = Arm(tx, ty, positive);
        var lowerBone = skeleton.FindBone("lower")!;
        var tip = lowerBone.LocalToWorld(10, 0);

        Assert.Equal(tx, tip.x, 2);
        Assert.Equal(ty, tip.y, 2);
        Assert.Equal(upper, skeleton.FindBone("upper")!.ARotation, 1);
        Assert.Equal(lower, lowerBone.ARotation, 1);
    }

    [Fact]
    public void Out_of_reach_the_arm_points_straight_at_the_target()
    {
        var skeleton = Arm(0, 50, true);

        Assert.Equal(90f, skeleton.FindBone("upper")!.ARotation, 2);
        Assert.Equal(0f, skeleton.FindBone("lower")!.ARotation, 2);
    }

    [Fact]
    public void Half_a_mix_turns_half_way()
    {
        var data = Fixtures.Load(Fixtures.Json(
            """{ "name": "root" }, { "name": "bone", "parent": "root", "length": 5 }, { "name": "target", "parent": "root", "y": 5 }""",
            extra: """, "ik": [ { "name": "look", "bones": ["bone"], "target": "target", "mix": 0.5 } ]"""));
        var skeleton = new Skeleton(data);
        skeleton.UpdateWorldTransform();

        Assert.Equal(45f, skeleton.FindBone("bone")!.ARotation, 2);
    }

    [Fact]
    public void Keys_change_the_mix_and_the_bend()
    {
        var data = Fixtures.Load(Fixtures.Json(
            """
            { "name": "root" }, { "name": "upper", "parent": "root", "length": 10 },
            { "name": "lower", "parent": "upper", "x": 10, "length": 10 }, { "name": "target", "parent": "root", "x": 10, "y": 10 }
            """,
            animations: """ "flip": { "ik": { "reach": [ { "time": 0, "bendPositive": false } ] } } """,
            extra: """, "ik": [ { "name": "reach", "bones": ["upper", "lower"], "target": "target" } ]"""));
        var skeleton = new Skeleton(data);
        var state = new AnimationState(new AnimationStateData(data));
        state.SetAnimation(0, "flip", false);
        state.Apply(skeleton);
        skeleton.UpdateWorldTransform();

        Assert.Equal(-90f, skeleton.FindBone("lower")!.ARotation, 1);
    }

    [Fact]
    public void A_transform_constraint_pulls_rotation_and_position_by_its_mixes()
    {
        var data = Fixtures.Load(Fixtures.Json(
            """{ "name": "root" }, { "name": "follower", "parent": "root" }, { "name": "leader", "parent": "root", "x": 10, "rotation": 60 }""",
            extra: """, "transform": [ { "name": "follow", "bones": ["follower"], "target": "leader", "mixRotate": 0.5, "mixX": 1, "mixY": 0, "mixScaleX": 0, "mixShearY": 0 } ]"""));
        var skeleton = new Skeleton(data);
        skeleton.UpdateWorldTransform();
        var f = skeleton.FindBone("follower")!;

        Assert.Equal(30f, f.WorldRotationX, 2);
        Assert.Equal(10f, f.WorldX, 3);
        Assert.Equal(0f, f.WorldY, 3);
    }

    // Follower at (0, 0) turned 10 and scaled 1; leader at (10, 0) turned 60 and scaled 2; half mixes.
    [Theory]
    [InlineData(false, false, 35f, 5f, 1.5f)]
    [InlineData(false, true, 40f, 5f, 1.5f)]
    [InlineData(true, false, 35f, 5f, 1.5f)]
    [InlineData(true, true, 40f, 5f, 1.5f)]
    public void Transform_constraints_work_in_world_or_local_space_absolute_or_relative(bool local, bool relative, float rotation, float x, float scaleX)
    {
        var data = Fixtures.Load(Fixtures.Json(
            """{ "name": "root" }, { "name": "follower", "parent": "root", "rotation": 10 }, { "name": "leader", "parent": "root", "x": 10, "rotation": 60, "scaleX": 2 }""",
            extra: $$""", "transform": [ { "name": "t", "bones": ["follower"], "target": "leader", "local": {{(local ? "true" : "false")}}, "relative": {{(relative ? "true" : "false")}}, "mixRotate": 0.5, "mixX": 0.5, "mixY": 0, "mixScaleX": 0.5, "mixScaleY": 0, "mixShearY": 0 } ]"""));
        var skeleton = new Skeleton(data);
        skeleton.UpdateWorldTransform();
        var f = skeleton.FindBone("follower")!;

        Assert.Equal(rotation, f.WorldRotationX, 2);
        Assert.Equal(x, f.WorldX, 2);
        Assert.Equal(scaleX, f.WorldScaleX, 2);
    }
}

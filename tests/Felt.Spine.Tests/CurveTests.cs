namespace Felt.Spine.Tests;

public sealed class CurveTests
{
    // Control times a third and two thirds of the way make the curve's time linear in its parameter,
    // so the angle is the cubic 90 (3t^2 - 2t^3) of the time itself.
    private const string Keys = """
        "turn": { "bones": { "bone": { "rotate": [
            { "time": 0, "curve": [0.3333333, 0, 0.6666667, 90] },
            { "time": 1, "value": 90, "curve": "stepped" },
            { "time": 2, "value": 180 },
            { "time": 3, "value": 0 }
        ] } } }
        """;

    public static TheoryData<float, float> Samples => new()
    {
        { 0f, 0f },
        { 0.25f, 14.0625f },
        { 0.5f, 45f },
        { 0.75f, 75.9375f },
        { 1f, 90f },
        { 1.5f, 90f },
        { 1.999f, 90f },
        { 2f, 180f },
        { 2.5f, 90f },
        { 3f, 0f },
        { 7f, 0f },
    };

    [Theory]
    [MemberData(nameof(Samples))]
    public void A_rotate_timeline_samples_its_Bezier_stepped_and_linear_keys(float time, float angle)
    {
        var data = Fixtures.Load(Fixtures.Json("""{ "name": "root" }, { "name": "bone", "parent": "root", "rotation": 10 }""", animations: Keys));
        var skeleton = new Skeleton(data);

        data.FindAnimation("turn")!.Apply(skeleton, 0, time, false, null, 1f, MixBlend.Setup, MixDirection.In);

        // Keys are offsets from the setup rotation.
        Assert.Equal(10f + angle, skeleton.FindBone("bone")!.Rotation, 2);
    }

    [Fact]
    public void Bezier_control_times_are_in_seconds_of_the_animation()
    {
        var data = Fixtures.Load(Fixtures.Json("""{ "name": "root" }""", animations: """
            "late": { "bones": { "root": { "translatex": [
                { "time": 1, "curve": [1.3333333, 0, 1.6666667, 30] },
                { "time": 2, "value": 30 }
            ] } } }
            """), scale: 2f);
        var skeleton = new Skeleton(data);

        data.FindAnimation("late")!.Apply(skeleton, 0, 1.5f, false, null, 1f, MixBlend.Setup, MixDirection.In);

        // Half way: 15, doubled by the load scale, control values included.
        Assert.Equal(30f, skeleton.RootBone!.X, 2);
    }

    [Fact]
    public void Before_the_first_key_setup_and_first_blends_return_to_setup_and_replace_leaves_the_value()
    {
        var data = Fixtures.Load(Fixtures.Json("""{ "name": "root", "x": 4 }""", animations: """
            "late": { "bones": { "root": { "translate": [ { "time": 1, "x": 10 } ] } } }
            """));
        var skeleton = new Skeleton(data);
        var late = data.FindAnimation("late")!;
        var root = skeleton.RootBone!;

        root.X = 50;
        late.Apply(skeleton, 0, 0.5f, false, null, 1f, MixBlend.Replace, MixDirection.In);
        Assert.Equal(50f, root.X);
        late.Apply(skeleton, 0, 0.5f, false, null, 0.5f, MixBlend.First, MixDirection.In);
        Assert.Equal(27f, root.X);
        late.Apply(skeleton, 0, 0.5f, false, null, 1f, MixBlend.Setup, MixDirection.In);
        Assert.Equal(4f, root.X);
        late.Apply(skeleton, 0, 1f, false, null, 1f, MixBlend.Setup, MixDirection.In);
        Assert.Equal(14f, root.X);
    }

    [Fact]
    public void Scale_keys_multiply_the_setup_scale_and_colour_keys_blend_each_channel()
    {
        var data = Fixtures.Load(Fixtures.Json(
            """{ "name": "root", "scaleX": 2 }""",
            """{ "name": "s", "bone": "root", "color": "ff000080" }""",
            animations: """
            "pulse": {
              "bones": { "root": { "scale": [ { "time": 0, "x": 1.5, "y": 3 } ] } },
              "slots": { "s": { "rgba": [ { "time": 0, "color": "00ff00ff" }, { "time": 1, "color": "0000ffff" } ], "alpha": [ { "time": 0, "value": 0.25 } ] } }
            }
            """));
        var skeleton = new Skeleton(data);
        data.FindAnimation("pulse")!.Apply(skeleton, 0, 0.5f, false, null, 1f, MixBlend.Setup, MixDirection.In);

        Assert.Equal(3f, skeleton.RootBone!.ScaleX, 3);
        Assert.Equal(3f, skeleton.RootBone.ScaleY, 3);
        var c = skeleton.FindSlot("s")!.Color;
        Assert.Equal([0f, 0.5f, 0.5f, 0.25f], [c.r, c.g, c.b, c.a], new Close());
    }

    [Fact]
    public void Inherit_shear_and_two_colour_keys_take_effect()
    {
        var data = Fixtures.Load(Fixtures.Json(
            """{ "name": "root", "rotation": 90 }, { "name": "child", "parent": "root", "x": 5 }""",
            """{ "name": "s", "bone": "child", "dark": "000000" }""",
            animations: """
            "mixed": {
              "bones": { "child": {
                "inherit": [ { "time": 0 }, { "time": 0.5, "inherit": "onlyTranslation" } ],
                "shear": [ { "time": 0, "x": 10, "y": 20 } ],
                "sheary": [ { "time": 0, "value": 30 } ]
              } },
              "slots": { "s": { "rgba2": [ { "time": 0, "light": "ff0000ff", "dark": "00ff00" }, { "time": 1, "light": "0000ffff", "dark": "0000ff" } ] } }
            }
            """));
        var skeleton = new Skeleton(data);
        var mixed = data.FindAnimation("mixed")!;
        var child = skeleton.FindBone("child")!;

        mixed.Apply(skeleton, 0, 0.25f, false, null, 1f, MixBlend.Setup, MixDirection.In);
        Assert.Equal(Inherit.Normal, child.Inherit);
        Assert.Equal([10f, 30f], [child.ShearX, child.ShearY]);
        var slot = skeleton.FindSlot("s")!;
        Assert.Equal([0.75f, 0f, 0.25f], [slot.Color.r, slot.Color.g, slot.Color.b], new Close());
        Assert.Equal([0f, 0.75f, 0.25f], [slot.DarkColor.r, slot.DarkColor.g, slot.DarkColor.b], new Close());

        mixed.Apply(skeleton, 0, 0.75f, false, null, 1f, MixBlend.Setup, MixDirection.In);
        skeleton.UpdateWorldTransform();
        Assert.Equal(Inherit.OnlyTranslation, child.Inherit);
        Assert.Equal(10f, child.WorldRotationX, 2);
    }
}

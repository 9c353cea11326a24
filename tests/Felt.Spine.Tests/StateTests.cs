namespace Felt.Spine.Tests;

public sealed class StateTests
{
    private const string Animations = """
        "up": { "bones": { "bone": { "rotate": [ { "time": 0, "value": 90 }, { "time": 1, "value": 90 } ] } } },
        "flat": { "bones": { "bone": { "rotate": [ { "time": 0, "value": 0 }, { "time": 1, "value": 0 } ] } } },
        "slide": { "bones": { "other": { "translate": [ { "time": 0, "x": 10 }, { "time": 1, "x": 10 } ] } } },
        "tick": {
          "bones": { "bone": { "rotate": [ { "time": 0 }, { "time": 1 } ] } },
          "events": [ { "time": 0, "name": "coin" }, { "time": 0.5, "name": "hit", "int": 7 } ]
        }
        """;

    private static (Skeleton Skeleton, AnimationState State) Make()
    {
        var data = Fixtures.Load(Fixtures.Json("""{ "name": "root" }, { "name": "bone", "parent": "root" }, { "name": "other", "parent": "root" }""", animations: Animations));
        return (new Skeleton(data), new AnimationState(new AnimationStateData(data)));
    }

    private static void Step(Skeleton skeleton, AnimationState state, float delta)
    {
        state.Update(delta);
        state.Apply(skeleton);
    }

    [Theory]
    [InlineData(0f, 90f)]
    [InlineData(0.25f, 45f)]
    [InlineData(0.5f, 0f)]
    public void A_mix_between_animations_keying_the_same_bone_moves_straight_between_them(float after, float rotation)
    {
        var (skeleton, state) = Make();
        state.Data.SetMix("up", "flat", 0.5f);
        state.SetAnimation(0, "up", true);
        Step(skeleton, state, 0f);
        state.SetAnimation(0, "flat", true);
        Step(skeleton, state, after);

        Assert.Equal(rotation, skeleton.FindBone("bone")!.Rotation, 2);
    }

    [Fact]
    public void A_bone_only_the_old_animation_keys_eases_back_to_setup_during_the_mix()
    {
        var (skeleton, state) = Make();
        state.Data.DefaultMix = 1f;
        state.SetAnimation(0, "slide", true);
        Step(skeleton, state, 0f);
        state.SetAnimation(0, "flat", true);
        Step(skeleton, state, 0.25f);

        Assert.Equal(7.5f, skeleton.FindBone("other")!.X, 2);
    }

    [Theory]
    [InlineData(1f, MixBlend.Replace, 0f)]
    [InlineData(0.5f, MixBlend.Replace, 45f)]
    [InlineData(0.5f, MixBlend.Add, 135f)]
    public void A_higher_track_applies_over_a_lower_one_by_its_alpha_and_blend(float alpha, MixBlend blend, float rotation)
    {
        var (skeleton, state) = Make();
        state.SetAnimation(0, "up", true);
        var top = state.SetAnimation(1, blend == MixBlend.Add ? "up" : "flat", true);
        top.Alpha = alpha;
        top.MixBlend = blend;
        Step(skeleton, state, 0.1f);

        Assert.Equal(rotation, skeleton.FindBone("bone")!.Rotation, 2);
    }

    [Fact]
    public void Events_fire_once_per_loop_and_complete_once_per_round()
    {
        var (skeleton, state) = Make();
        var journal = new List<string>();
        var entry = state.SetAnimation(0, "tick", true);
        state.Event += (_, e) => journal.Add($"{e.Data.Name}:{e.Int}");
        state.Complete += _ => journal.Add("complete");
        for (var i = 0; i < 170; i++)
        {
            Step(skeleton, state, 1f / 60f);
        }

        Assert.Equal(["coin:0", "hit:7", "complete", "coin:0", "hit:7", "complete", "coin:0", "hit:7"], journal);
        Assert.Equal(170f / 60f, entry.TrackTime, 3);
    }

    [Fact]
    public void Listeners_hear_start_interrupt_end_and_dispose_in_order()
    {
        var (skeleton, state) = Make();
        var journal = new List<string>();
        state.Start += e => journal.Add("start " + e);
        state.Interrupt += e => journal.Add("interrupt " + e);
        state.End += e => journal.Add("end " + e);
        state.Dispose += e => journal.Add("dispose " + e);
        state.Data.DefaultMix = 0.2f;

        var up = state.SetAnimation(0, "up", false);
        var done = 0;
        up.Complete += _ => done++;
        state.AddAnimation(0, "flat", false, 1.1f);
        for (var i = 0; i < 120; i++)
        {
            Step(skeleton, state, 1f / 60f);
        }

        Assert.Equal(["start up", "interrupt up", "start flat", "end up", "dispose up"], journal);
        Assert.Equal(1, done);
        Assert.Equal("flat", state.GetCurrent(0)!.Animation.Name);
    }

    [Fact]
    public void A_queued_animation_starts_its_mix_so_that_it_ends_when_the_last_one_completes()
    {
        var (_, state) = Make();
        state.Data.DefaultMix = 0.25f;
        state.SetAnimation(0, "up", false);
        var next = state.AddAnimation(0, "flat", true, 0f);

        Assert.Equal(0.75f, next.Delay, 3);
    }

    [Fact]
    public void Setting_an_animation_drops_the_queue_with_dispose_and_never_starts_it()
    {
        var (_, state) = Make();
        var journal = new List<string>();
        state.SetAnimation(0, "up", true);
        var queued = state.AddAnimation(0, "flat", true, 5f);
        queued.Start += _ => journal.Add("start");
        queued.Dispose += _ => journal.Add("dispose");

        state.SetAnimation(0, "slide", true);

        Assert.Equal(["dispose"], journal);
    }

    [Fact]
    public void Time_scale_and_an_empty_animation_mix_back_to_setup()
    {
        var (skeleton, state) = Make();
        state.TimeScale = 2f;
        state.SetAnimation(0, "slide", true);
        Step(skeleton, state, 0.1f);
        Assert.Equal(0.2f, state.GetCurrent(0)!.TrackTime, 3);

        state.SetEmptyAnimation(0, 1f);
        Step(skeleton, state, 0.25f);
        Assert.Equal(5f, skeleton.FindBone("other")!.X, 2);
        for (var i = 0; i < 10; i++)
        {
            Step(skeleton, state, 0.25f);
        }

        Assert.Equal(0f, skeleton.FindBone("other")!.X, 2);
        Assert.Null(state.GetCurrent(0));
    }

    [Fact]
    public void Hold_previous_keeps_the_old_animation_whole_under_the_new_one()
    {
        var (skeleton, state) = Make();
        state.Data.DefaultMix = 1f;
        state.SetAnimation(0, "slide", true);
        Step(skeleton, state, 0f);
        state.SetAnimation(0, "flat", true).HoldPrevious = true;
        Step(skeleton, state, 0.5f);

        Assert.Equal(10f, skeleton.FindBone("other")!.X, 2);
    }
}

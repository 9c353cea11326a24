/*
 * Drives tweens and sequences frame by frame and compares the animated values with figures worked
 * out by hand. A test creates tweens, advances the headless player in quarter-second steps, and
 * reads the value, the callback log or the number of live tweens. Callbacks write to _log, while
 * engine warnings and errors are collected in _problems through the log event. Most tweens are set
 * to a linear ease so that the expected numbers follow directly from the elapsed time.
 */
using Felt.Tweening;
using Felt.UI;

namespace Felt.Tests.Tweening;

public sealed class TweenTests : IDisposable
{
    // A quarter second is exact in binary, so times add up without rounding.
    private const float Quarter = 0.25f;
    private readonly Player _player = Player.CreateHeadless();
    private readonly List<string> _log = new();
    private readonly List<string> _problems = new();
    private float _value;

    public TweenTests()
    {
        EngineLog.logMessageReceived += OnLog;
    }

    /// <summary>
    /// The log event and the time scale are static and outlive this instance. One test sets the
    /// scale to 0, so it is put back here even if that test fails halfway.
    /// </summary>
    public void Dispose()
    {
        EngineLog.logMessageReceived -= OnLog;
        Time.timeScale = 1f;
        _player.Dispose();
    }

    [Fact]
    public void A_float_tween_plays_its_ease_over_its_duration_then_completes_and_is_killed()
    {
        var tween = Tweens.To(() => _value, v => _value = v, 10f, 1f).SetEase(Ease.InQuad)
            .OnStart(() => _log.Add("start"))
            .OnComplete(() => _log.Add("complete"))
            .OnKill(() => _log.Add("kill"));
        Assert.Equal(0f, _value); // nothing happens before the next frame

        _player.Step(Quarter);
        Assert.Equal(0.625f, _value, 4); // 10 × 0.25²
        _player.RunFrames(2, Quarter);
        // Three quarters of the time are over: 10 × 0.75² = 5.625.
        Assert.Equal(5.625f, _value, 4);
        // The first of these frames reaches 1 s and the second runs past it, which shows that the
        // final value stays and the callbacks fire only once.
        _player.RunFrames(2, Quarter);

        Assert.Equal(10f, _value);
        Assert.Equal(["start", "complete", "kill"], _log);
        Assert.False(tween.IsActive);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void A_sequence_of_a_fade_a_move_and_a_callback_keeps_its_timing()
    {
        var group = new SceneObject("panel", typeof(RectTransform)).AddComponent<CanvasGroup>();
        var rect = (RectTransform)group.transform;
        var times = new List<float>();
        // The timeline is fade 0 to 0.5 s, move 0.5 to 1.5 s, scale 0.5 to 1 s beside the move,
        // and callback at 1.5 s. Join starts together with the tween appended last, so it does not
        // lengthen the whole.
        var sequence = Tweens.Sequence()
            .Append(group.TweenAlpha(0f, 0.5f).SetEase(Ease.Linear))
            .Append(rect.TweenAnchoredPosition(new Vector2(100f, 0f), 1f).SetEase(Ease.Linear))
            .Join(rect.transform.TweenScale(2f, 0.5f).SetEase(Ease.Linear))
            .AppendCallback(() => times.Add(Time.time))
            .OnComplete(() => _log.Add("done"));

        _player.Step(Quarter);
        Assert.Equal(0.5f, group.alpha, 4);
        Assert.Equal(Vector2.zero, rect.anchoredPosition);
        _player.Step(Quarter);
        Assert.Equal(0f, group.alpha, 4);
        _player.Step(Quarter);
        // At 0.75 s the move has done a quarter of its second, 25 of 100, and the shorter scale is
        // halfway from 1 to 2.
        Assert.Equal(25f, rect.anchoredPosition.x, 3);
        Assert.Equal(1.5f, rect.localScale.x, 3);
        _player.Step(Quarter);
        Assert.Equal(2f, rect.localScale.x, 3); // the joined scale is done at 1 s
        Assert.Empty(times);
        _player.RunFrames(2, Quarter);

        Assert.Equal(new Vector2(100f, 0f), rect.anchoredPosition);
        Assert.Equal([1.5f], times);
        Assert.Equal(["done"], _log);
        Assert.False(sequence.IsActive);
    }

    [Fact]
    public void Insert_and_prepend_place_tweens_and_callbacks_on_the_timeline()
    {
        float a = 0, b = 0;
        // Prepending shifts what is already placed by 0.5 s: a runs from 0.5 to 1.5, b from 1 to
        // 1.5, and the callback moves from 0.25 to 0.75. The total grows from 1 to 1.5 s.
        var sequence = Tweens.Sequence()
            .Append(Tweens.To(() => a, v => a = v, 1f, 1f).SetEase(Ease.Linear))
            .Insert(0.5f, Tweens.To(() => b, v => b = v, 1f, 0.5f).SetEase(Ease.Linear))
            .InsertCallback(0.25f, () => _log.Add($"cb@{Time.time}"))
            .PrependInterval(0.5f);
        Assert.Equal(1.5f, sequence.GetDuration());

        _player.Step(Quarter);
        Assert.Equal(0f, a);
        _player.Step(Quarter);
        Assert.Empty(_log);
        _player.Step(Quarter);
        Assert.Equal(["cb@0.75"], _log);
        Assert.Equal(0.25f, a, 4);
        _player.Step(Quarter);
        // At 1 s the inserted tween is only about to start, so b is still 0; a quarter second
        // later it is halfway through its half second.
        Assert.Equal(0f, b);
        _player.Step(Quarter);
        Assert.Equal(0.5f, b, 4);
        _player.Step(Quarter);
        Assert.Equal((1f, 1f), (a, b));
    }

    /// <summary>
    /// The four samples are taken at 0.5, 1.25, 1.5 and 1.75 s. In the second loop Restart climbs
    /// from 0 again, Yoyo falls from 10, and Incremental goes on from 10 towards 20. A Yoyo ends at
    /// 10 after an odd number of loops and at 0 after an even one.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 3, new[] { 5f, 2.5f, 5f, 7.5f }, 10f)]
    [InlineData(LoopType.Yoyo, 3, new[] { 5f, 7.5f, 5f, 2.5f }, 10f)]
    [InlineData(LoopType.Yoyo, 2, new[] { 5f, 7.5f, 5f, 2.5f }, 0f)]
    [InlineData(LoopType.Incremental, 3, new[] { 5f, 12.5f, 15f, 17.5f }, 30f)]
    public void Loops_restart_go_back_or_carry_on(LoopType type, int loops, float[] at05_125_15_175, float end)
    {
        var steps = 0;
        Tweens.To(() => _value, v => _value = v, 10f, 1f).SetEase(Ease.Linear).SetLoops(loops, type)
            .OnStepComplete(() => steps++);

        _player.RunFrames(2, Quarter);
        Assert.Equal(at05_125_15_175[0], _value, 3);
        _player.RunFrames(3, Quarter);
        Assert.Equal(at05_125_15_175[1], _value, 3);
        _player.Step(Quarter);
        Assert.Equal(at05_125_15_175[2], _value, 3);
        _player.Step(Quarter);
        Assert.Equal(at05_125_15_175[3], _value, 3);
        // At 1.75 s only the first loop is complete. A way out and a way back count as two loops,
        // so a Yoyo of 2 ends with two steps.
        Assert.Equal(1, steps);
        // Adds as many seconds as there are loops, enough to pass the end from 1.75 s for any row.
        _player.RunFrames(loops * 4, Quarter);
        Assert.Equal(end, _value, 3);
        Assert.Equal(loops, steps);
    }

    [Fact]
    public void Endless_loops_go_on_and_a_sequence_repeats_its_callbacks_each_loop()
    {
        var endless = Tweens.To(() => _value, v => _value = v, 10f, 1f).SetEase(Ease.Linear).SetLoops(-1);
        var calls = 0;
        Tweens.Sequence().AppendInterval(0.5f).AppendCallback(() => calls++).SetLoops(3);

        // 41 quarters make 10.25 s, ten full loops and a quarter of the next, hence 2.5. The
        // sequence lasts 0.5 s and ends after three rounds, so its callback stops at 3.
        _player.RunFrames(41, Quarter);
        Assert.Equal(2.5f, _value, 3);
        Assert.True(endless.IsActive);
        Assert.Equal(3, calls);
    }

    [Fact]
    public void A_yoyo_sequence_plays_back_through_its_tweens_and_callbacks()
    {
        float a = 0, b = 0;
        // One pass takes 1 s, the callback lying between the two halves. On the way back the order
        // is reversed: b returns to 0 from 1 to 1.5 s, then a from 1.5 to 2 s.
        Tweens.Sequence()
            .Append(Tweens.To(() => a, v => a = v, 1f, 0.5f).SetEase(Ease.Linear))
            .AppendCallback(() => _log.Add($"mid@{Time.time}"))
            .Append(Tweens.To(() => b, v => b = v, 1f, 0.5f).SetEase(Ease.Linear))
            .SetLoops(2, LoopType.Yoyo);

        _player.RunFrames(3, Quarter);
        Assert.Equal((1f, 0.5f), (a, b));
        _player.Step(Quarter);
        Assert.Equal((1f, 1f), (a, b));
        _player.Step(Quarter); // back through the second tween
        Assert.Equal((1f, 0.5f), (a, b));
        _player.Step(Quarter);
        Assert.Equal((1f, 0f), (a, b));
        _player.Step(Quarter);
        Assert.Equal((0.5f, 0f), (a, b));
        _player.Step(Quarter);
        Assert.Equal((0f, 0f), (a, b));
        Assert.Equal(["mid@0.5", "mid@1.5"], _log); // crossed going out and coming back
    }

    [Fact]
    public void Kill_by_target_stops_only_that_targets_tweens_and_can_complete_them()
    {
        var a = new SceneObject("a").transform;
        var b = new SceneObject("b").transform;
        // Two tweens belong to a, one to b, and the last has only an id, so the three kinds of
        // Kill below can be told apart by the counts they return.
        a.TweenLocalPosition(new Vector3(10f, 0f, 0f), 1f);
        a.TweenScale(3f, 1f).OnComplete(() => _log.Add("a scaled"));
        b.TweenLocalPosition(new Vector3(10f, 0f, 0f), 1f).SetEase(Ease.Linear);
        Tweens.To(() => _value, v => _value = v, 1f, 1f).SetId("counter");
        _player.Step(Quarter);

        // Killed without completing, so a keeps its position of that moment and the "a scaled"
        // callback must never be logged.
        Assert.Equal(2, Tweens.Kill(a));
        Assert.False(Tweens.IsTweening(a));
        var stopped = a.localPosition;
        // Completing first carries b to its end position at once, without another frame.
        Assert.Equal(1, b.KillTweens(complete: true));
        Assert.Equal(new Vector3(10f, 0f, 0f), b.localPosition);
        Assert.Equal(1, Tweens.Kill("counter"));
        // A full second more would bring a surviving tween to its end, which makes the unchanged
        // position and the empty log meaningful.
        _player.RunFrames(4, Quarter);

        Assert.Equal(stopped, a.localPosition);
        Assert.Empty(_log);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void A_tween_whose_target_is_destroyed_stops_quietly()
    {
        var holder = new SceneObject("fading", typeof(RectTransform));
        var group = holder.AddComponent<CanvasGroup>();
        var tween = group.TweenAlpha(0f, 1f).OnComplete(() => _log.Add("complete"));
        // The target lies inside a sequence here: losing it must end the whole sequence, so the
        // callback placed after it does not run either.
        var sequence = Tweens.Sequence().Append(holder.transform.TweenScale(2f, 1f)).AppendCallback(() => _log.Add("after"));
        _player.Step(Quarter);

        Object.Destroy(holder);
        // Two seconds, twice the length of either animation, leave time for a wrongly surviving
        // callback or a logged problem to show up.
        _player.RunFrames(8, Quarter);

        Assert.False(tween.IsActive);
        Assert.False(sequence.IsActive);
        Assert.Empty(_log);
        Assert.Empty(_problems);
    }

    [Fact]
    public void A_delay_waits_and_the_start_value_is_read_when_the_tween_starts()
    {
        Tweens.To(() => _value, v => _value = v, 10f, 1f).SetEase(Ease.Linear).SetDelay(0.5f).OnStart(() => _log.Add($"start@{Time.time}"));
        _player.Step(Quarter);
        // At 0.5 s the tween starts and reads 6 as its origin, so half a second later it is at 6 +
        // 4 / 2 = 8. Reading the origin at creation would have given 5.
        _value = 6f; // changed during the delay
        _player.Step(Quarter);
        Assert.Equal(["start@0.5"], _log);
        Assert.Equal(6f, _value);
        _player.RunFrames(2, Quarter);
        Assert.Equal(8f, _value, 3);
    }

    [Fact]
    public void Relative_and_from_tweens_go_by_a_change_and_back_to_the_current_value()
    {
        var t = new SceneObject("t").transform;
        t.localPosition = new Vector3(5f, 0f, 0f);
        // Relative makes 10 a distance, so the goal is 5 + 10 = 15. Only the end is compared,
        // which is why no ease is set.
        t.TweenLocalPosition(new Vector3(10f, 0f, 0f), 1f).SetRelative();
        _player.RunFrames(4, Quarter);
        Assert.Equal(new Vector3(15f, 0f, 0f), t.localPosition);

        _value = 3f;
        // From swaps the ends: the value jumps to 10 as soon as this is called and travels back to
        // the 3 it had, passing 6.5 halfway.
        Tweens.To(() => _value, v => _value = v, 10f, 1f).SetEase(Ease.Linear).From();
        Assert.Equal(10f, _value); // shown at once
        _player.RunFrames(2, Quarter);
        Assert.Equal(6.5f, _value, 3);
        _player.RunFrames(2, Quarter);
        Assert.Equal(3f, _value);
    }

    [Fact]
    public void Tweens_follow_their_own_time_scale_and_independent_ones_ignore_the_games()
    {
        float scaled = 0, independent = 0;
        Tweens.To(() => scaled, v => scaled = v, 1f, 1f).SetEase(Ease.Linear);
        // The flag detaches this tween from Time.timeScale, so it advances while the game is
        // stopped.
        Tweens.To(() => independent, v => independent = v, 1f, 1f).SetEase(Ease.Linear).SetUpdate(true);
        Time.timeScale = 0f;
        _player.Step(Quarter);
        Assert.Equal((0f, 0.25f), (scaled, independent));

        Time.timeScale = 1f;
        // This scale applies to both tweens: a quarter second counts as half a second, taking one
        // from 0 to 0.5 and the other from 0.25 to 0.75.
        Tweens.timeScale = 2f;
        _player.Step(Quarter);
        Assert.Equal(0.5f, scaled, 4);
        Assert.Equal(0.75f, independent, 4);
    }

    [Theory]
    [InlineData(RotateMode.FastBeyond360, 0f, 720f, 180f, 0f)] // two whole turns: a quarter of the time is half a turn
    [InlineData(RotateMode.Fast, 350f, 10f, 0f, 10f)] // the short way through 0, not back through 180
    [InlineData(RotateMode.LocalAxisAdd, 30f, 90f, 75f, 120f)] // added to the rotation it had
    [InlineData(RotateMode.WorldAxisAdd, 30f, 90f, 75f, 120f)]
    public void Rotations_take_the_way_their_mode_says(RotateMode mode, float from, float to, float atQuarterOrHalf, float end)
    {
        var t = new SceneObject("wheel").transform;
        t.localEulerAngles = new Vector3(0f, 0f, from);
        t.TweenLocalRotation(new Vector3(0f, 0f, to), 1f, mode).SetEase(Ease.Linear);

        // Two whole turns are at 0° again after half the time and would look unmoved, so that row
        // is sampled after one frame, at 720 / 4 = 180. The others are sampled halfway, such as 30
        // + 90 / 2 = 75.
        _player.RunFrames(mode == RotateMode.FastBeyond360 ? 1 : 2, Quarter);
        Assert.Equal(atQuarterOrHalf, Mathf.Repeat(t.localEulerAngles.z, 360f), 2);
        _player.RunFrames(4, Quarter);
        // A full turn may come back as slightly less than 360. The small offset pushes such a
        // value over the edge so that Repeat folds it to about 0.
        Assert.Equal(end, Mathf.Repeat(t.localEulerAngles.z + 0.001f, 360f), 1);
    }

    [Fact]
    public void Pause_play_restart_and_complete_control_a_tween()
    {
        // Auto-kill has to be off, because a completed tween would otherwise be removed and could
        // not be restarted.
        var tween = Tweens.To(() => _value, v => _value = v, 10f, 1f).SetEase(Ease.Linear).SetAutoKill(false)
            .OnComplete(() => _log.Add("complete"));
        _player.Step(Quarter);
        tween.Pause();
        // Half a second passes while paused. The value stays at 2.5, and after Play it continues
        // from there to 5 without catching up.
        _player.RunFrames(2, Quarter);
        Assert.Equal(2.5f, _value, 3);
        tween.Play();
        _player.Step(Quarter);
        Assert.Equal(5f, _value, 3);
        tween.Complete();
        Assert.Equal(10f, _value);
        Assert.True(tween.IsActive); // kept: auto-kill is off
        // Goes back to the start value immediately, not on the next frame. The test stops a
        // quarter of the way in, so "complete" is logged only for the earlier call.
        tween.Restart();
        Assert.Equal(0f, _value);
        _player.Step(Quarter);
        Assert.Equal(2.5f, _value, 3);
        Assert.Equal(["complete"], _log);
    }

    [Fact]
    public void A_graphics_colour_and_alpha_tween_and_a_setter_that_throws_ends_only_its_tween()
    {
        var image = new SceneObject("img", typeof(RectTransform)).AddComponent<Image>();
        image.color = new Color(1f, 0f, 0f, 1f);
        image.TweenAlpha(0f, 1f).SetEase(Ease.Linear);
        // Throws on its first write. Two frames are run but a single problem is expected, so the
        // tween must be dropped after the first exception while the image's tween carries on to
        // half alpha.
        Tweens.To(() => 0f, _ => throw new InvalidOperationException("broken setter"), 1f, 1f);
        _player.RunFrames(2, Quarter);
        Assert.Equal(new Color(1f, 0f, 0f, 0.5f), image.color);
        Assert.Single(_problems, p => p.Contains("broken setter"));

        // The alpha tween still has half a second to go and heads for 0. The colour tween covers
        // the same half second, and its alpha of 1 is what must remain.
        image.TweenColor(new Color(0f, 0f, 1f, 1f), 0.5f).SetEase(Ease.Linear);
        _player.RunFrames(4, Quarter);
        Assert.Equal(new Color(0f, 0f, 1f, 1f), image.color);
    }

    /// <summary>
    /// Keeps only warnings, errors and exceptions, so ordinary messages do not disturb tests that
    /// expect no problems.
    /// </summary>
    private void OnLog(string text, string stack, LogType type)
    {
        if (type is LogType.Error or LogType.Exception or LogType.Warning)
        {
            _problems.Add(text);
        }
    }
}

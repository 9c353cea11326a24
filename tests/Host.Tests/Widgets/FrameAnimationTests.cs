/*
 * Plays a FrameAnimation in a small scene with fixed frame times and checks which sprite its Image
 * shows and for how long. xUnit builds the class anew for each test, so the scene, sprites and
 * animation start fresh and Dispose ends them. Record steps the player and turns the shown sprites
 * into runs, which the tests compare with the expected order and lengths.
 */
using Felt;
using Felt.UI;

namespace Host.Tests.Widgets;

public sealed class FrameAnimationTests : IDisposable
{
    // A power of two, so frame times add up without rounding.
    private const float Dt = 1 / 64f;
    private readonly WidgetScene _ui = new();
    private readonly Sprite[] _sprites = [WidgetScene.Sprite(10, 10), WidgetScene.Sprite(20, 10), WidgetScene.Sprite(30, 10)];
    private readonly FrameAnimation _animation;
    private readonly Image _image;

    public FrameAnimationTests()
    {
        var rt = WidgetScene.Rect("Anim", _ui.Root, Vector2.zero, new Vector2(5, 5), typeof(Image), typeof(FrameAnimation));
        _animation = rt.GetComponent<FrameAnimation>()!;
        _image = rt.GetComponent<Image>()!;
    }

    public void Dispose() => _ui.Dispose();

    /// <summary>Which sprite is shown, and for how many seconds, over <paramref name="seconds"/>.</summary>
    private List<(int Sprite, float Seconds)> Record(float seconds)
    {
        var shown = new List<(int, float)>();
        // Looks before it steps, so the first run includes the moment the list was set. Equal
        // neighbours merge into one run, while a sprite that returns later starts a new one.
        for (var t = 0f; t < seconds; t += Dt)
        {
            var index = Array.IndexOf(_sprites, _image.sprite);
            if (shown.Count > 0 && shown[^1].Item1 == index)
            {
                shown[^1] = (index, shown[^1].Item2 + Dt);
            }
            else
            {
                shown.Add((index, Dt));
            }

            _ui.Player.Step(Dt);
        }

        return shown;
    }

    [Fact]
    public void A_loop_pauses_on_the_first_frame_before_each_repetition()
    {
        _animation.isLoop = true;
        _animation.loopDelay = 0.5f;
        _animation.setFrameList([.. _sprites]);
        Assert.Same(_sprites[0], _image.sprite);

        var shown = Record(1.5f);

        Assert.Equal([0, 1, 2, 0, 1, 2], shown.Take(6).Select(s => s.Sprite));
        // The fourth run is the first sprite again: 0.5 s of loop delay plus its own 0.1 s. The
        // six runs take 1.1 s of the 1.5 s recorded; the cut-off seventh is left out by Take.
        // Sprites change only on a step, hence the tolerance of one Dt.
        Assert.Equal([0.1f, 0.1f, 0.1f, 0.6f, 0.1f, 0.1f], shown.Take(6).Select(s => s.Seconds), new Within(Dt));
    }

    [Fact]
    public void Without_a_loop_it_stops_on_the_last_frame_and_a_cleared_list_stops_it()
    {
        _animation.setFrameList([.. _sprites]);
        var shown = Record(1f);

        Assert.Equal([0, 1, 2], shown.Select(s => s.Sprite));
        Assert.False(_animation.isPlaying);
        Assert.Equal(2, _animation.frameIndex);
        Assert.Equal(new Vector2(30, 10), _image.rectTransform.sizeDelta);

        _animation.setFrameList([_sprites[1], _sprites[0]]);
        Assert.True(_animation.isPlaying);
        Assert.Same(_sprites[1], _image.sprite);
        _animation.clearFrameList();
        // 20 frames are about 0.31 s, enough for several 0.1 s changes if the cleared animation
        // were still running.
        _ui.Player.RunFrames(20, Dt);
        Assert.False(_animation.isPlaying);
        Assert.Same(_sprites[1], _image.sprite);
    }

    [Fact]
    public void A_list_shortened_by_a_script_behind_its_back_does_not_break_the_frame()
    {
        _animation.isLoop = true;
        _animation.setFrameList([.. _sprites]);
        // Leaves one sprite of three, so the next index the animation would move to no longer
        // exists.
        _animation.frameList.RemoveRange(1, 2);
        _ui.Player.RunFrames(30, Dt);
        Assert.Same(_sprites[0], _image.sprite);
    }

    private sealed class Within(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => MathF.Abs(x - y) <= tolerance;

        /// <summary>
        /// Values within a tolerance cannot have matching hashes, so a constant leaves the decision
        /// to Equals.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }
}

/*
 * Drives a vertical scroll view with scripted pointer input and checks where its content ends up.
 * MakeScrollView builds a 300 pixel high view over 1000 pixels of content, so the content's
 * anchored y runs from 0 at the top to 700 at the bottom, while the normalized position runs from
 * 1 to 0. The tests queue a drag, wheel turn or click on the scene's input, play it frame by frame
 * and then read the content's position or the scroll velocity.
 */
using Felt.UI;

namespace Felt.Tests.UI;

public sealed class ScrollRectTests : IDisposable
{
    private readonly UIScene _ui = new();

    public void Dispose() => _ui.Dispose();

    private (ScrollRect Scroll, RectTransform Content) MakeScrollView(ScrollRect.MovementType movement)
    {
        var view = UIScene.Image("Scroll", _ui.Root, Vector2.zero, new Vector2(300, 300));
        var scroll = view.sceneObject.AddComponent<ScrollRect>();
        var viewport = UIScene.Stretch("Viewport", view.transform, typeof(RectMask2D));
        var content = UIScene.Rect("Content", viewport, Vector2.zero, new Vector2(0, 1000));
        // Anchoring the content to the viewport's top edge, with its pivot there too, makes
        // anchored y equal the distance scrolled down.
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(1, 1);
        content.pivot = new Vector2(0.5f, 1);
        content.anchoredPosition = Vector2.zero;
        content.sizeDelta = new Vector2(0, 1000);
        for (var i = 0; i < 10; i++)
        {
            var item = UIScene.Image($"Item{i}", content, Vector2.zero, new Vector2(280, 90)).rectTransform;
            item.anchorMin = item.anchorMax = new Vector2(0.5f, 1);
            // Centres lie 100 apart from -50 to -950, so ten items of height 90 fill the 1000
            // pixels with gaps of 10.
            item.anchoredPosition = new Vector2(0, -50 - (i * 100));
        }

        scroll.viewport = viewport;
        scroll.content = content;
        scroll.horizontal = false;
        scroll.movementType = movement;
        _ui.Player.Step();
        return (scroll, content);
    }

    [Theory]
    [InlineData(ScrollRect.MovementType.Elastic)]
    [InlineData(ScrollRect.MovementType.Clamped)]
    public void A_flick_keeps_moving_after_release_and_comes_to_rest_within_the_content(ScrollRect.MovementType movement)
    {
        var (scroll, content) = MakeScrollView(movement);

        // A fast upward flick of 240 pixels in three frames; the drag begins past the threshold, 80 pixels in.
        _ui.Input.Drag(_ui.Screen(new Vector2(0, -120)), _ui.Screen(new Vector2(0, 120)), 3);
        // No extra frame is played, so position and velocity are read before further inertia
        // frames. Of the 240 pixels, the 80 before the drag begins are not counted, which leaves
        // the 160 expected below.
        _ui.Play(extraFrames: 0);
        var atRelease = content.anchoredPosition.y;
        Assert.True(atRelease >= 160, $"the drag moved the content to {atRelease}");
        Assert.True(scroll.velocity.y > 1000, $"velocity at release {scroll.velocity.y}");

        _ui.Player.RunFrames(5);
        Assert.True(content.anchoredPosition.y > atRelease + 50, "inertia carries the content on");

        Assert.True(_ui.Player.RunUntil(() => scroll.velocity == Vector2.zero, 600));
        // Another second or so of frames checks that the content stays in range once the velocity
        // has reached zero.
        _ui.Player.RunFrames(60);
        Assert.InRange(content.anchoredPosition.y, 0f, 700.01f);
        Assert.InRange(scroll.verticalNormalizedPosition, -0.001f, 1.001f);
    }

    [Fact]
    public void An_elastic_view_pulled_past_its_end_springs_back_to_the_edge()
    {
        var (scroll, content) = MakeScrollView(ScrollRect.MovementType.Elastic);

        _ui.Input.Drag(_ui.Screen(new Vector2(0, 0)), _ui.Screen(new Vector2(0, -200)), 10);
        _ui.Play(extraFrames: 0);
        // The content follows the pointer down past the top but by less than the 200 pixels
        // dragged, so y lies strictly between -200 and 0.
        Assert.True(content.anchoredPosition.y < 0 && content.anchoredPosition.y > -200, "rubber-banded beyond the top");

        _ui.Player.RunFrames(120);
        Assert.Equal(0, content.anchoredPosition.y, 1);
        Assert.Equal(1, scroll.verticalNormalizedPosition, 2);
    }

    [Fact]
    public void Normalized_position_wheel_and_stop_movement()
    {
        var (scroll, content) = MakeScrollView(ScrollRect.MovementType.Clamped);
        var changes = new List<Vector2>();
        scroll.onValueChanged.AddListener(changes.Add);

        scroll.verticalNormalizedPosition = 0;
        Assert.Equal(700, content.anchoredPosition.y, 1);
        scroll.verticalNormalizedPosition = 0.5f;
        Assert.Equal(350, content.anchoredPosition.y, 1);
        // The listener is only checked after a frame has run, so the test does not depend on the
        // setter raising the event at once.
        _ui.Player.Step();
        Assert.NotEmpty(changes);

        scroll.scrollSensitivity = 30;
        // The pointer has to be over the view for the wheel to reach it. One notch up at
        // sensitivity 30 moves the content back towards the top, from 350 to 320.
        _ui.Input.MoveTo(_ui.Screen(Vector2.zero)).Scroll(new Vector2(0, 1));
        _ui.Play();
        Assert.Equal(320, content.anchoredPosition.y, 1);

        scroll.velocity = new Vector2(0, 500);
        // Had the velocity of 500 survived, the next frame would move the content away from 320.
        scroll.StopMovement();
        _ui.Player.Step();
        Assert.Equal(320, content.anchoredPosition.y, 1);
    }

    [Fact]
    public void A_button_in_a_scroll_view_is_not_clicked_when_the_press_turns_into_a_drag()
    {
        var (scroll, content) = MakeScrollView(ScrollRect.MovementType.Clamped);
        var button = content.GetChild(1).sceneObject.AddComponent<Button>();
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        // Item 1 is centred 150 below the content's top, which is the middle of the view, so the
        // press starts on the button inside the viewport.
        var centre = RectTransformUtility.ScreenCenter((RectTransform)button.transform);

        _ui.Input.Drag(centre, centre + new Vector2(0, 60), 3);
        _ui.Play();
        Assert.Equal(0, clicks);

        _ui.Player.RunFrames(60);
        // The drag has scrolled the button away. Going back to the top and running a frame puts it
        // in place, and its centre is worked out afresh for the click that must count.
        scroll.verticalNormalizedPosition = 1;
        _ui.Player.Step();
        _ui.Input.Click(RectTransformUtility.ScreenCenter((RectTransform)button.transform));
        _ui.Play();
        Assert.Equal(1, clicks);
    }
}

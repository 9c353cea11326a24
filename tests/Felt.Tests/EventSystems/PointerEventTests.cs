/*
 * Sends scripted mouse, touch and key input through a UIScene and checks which objects receive
 * which events. A test builds its boxes, lets the player take a step, queues input on _ui.Input
 * and runs it with _ui.Play() before it asserts. Results are seen either in _log, which the
 * EventRecorders of a test share, or through click counters on buttons. Positions are measured
 * from the middle of the root and turned into screen points by _ui.Screen.
 */
using Felt.EventSystems;
using Felt.Tests.UI;
using Felt.UI;

namespace Felt.Tests.EventSystems;

public sealed class PointerEventTests : IDisposable
{
    private readonly UIScene _ui = new();
    private readonly List<string> _log = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Each recorder writes to the same list, which makes the order of events between different
    /// objects testable.
    /// </summary>
    private EventRecorder Recorded(Graphic g)
    {
        var r = g.sceneObject.AddComponent<EventRecorder>();
        r.log = _log;
        return r;
    }

    private Image Box(string name, Transform parent, Vector2 position, Vector2 size)
    {
        var image = UIScene.Image(name, parent, position, size);
        Recorded(image);
        return image;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_canvas_group_that_does_not_block_raycasts_lets_a_click_reach_what_is_below(bool blocks)
    {
        var below = UIScene.Image("Below", _ui.Root, Vector2.zero, new Vector2(200, 200)).sceneObject.AddComponent<Button>();
        var panel = UIScene.Rect("Panel", _ui.Root, Vector2.zero, new Vector2(200, 200), typeof(CanvasGroup));
        // The group sits on the panel but decides for its child: when false, Top is passed over
        // and the click lands on Below.
        panel.GetComponent<CanvasGroup>()!.blocksRaycasts = blocks;
        var top = UIScene.Image("Top", panel, Vector2.zero, new Vector2(100, 100)).sceneObject.AddComponent<Button>();
        var belowClicks = 0;
        var topClicks = 0;
        below.onClick.AddListener(() => belowClicks++);
        top.onClick.AddListener(() => topClicks++);
        _ui.Player.Step();

        _ui.Input.Click(_ui.Screen(Vector2.zero));
        _ui.Play();

        Assert.Equal(blocks ? 0 : 1, belowClicks);
        Assert.Equal(blocks ? 1 : 0, topClicks);
    }

    [Fact]
    public void Hover_sends_enter_and_exit_up_to_the_common_parent()
    {
        // P spans x from -200 to 200, with A from -150 to -50 and B from 50 to 150, so moving
        // between the children never leaves the parent.
        var parent = Box("P", _ui.Root, Vector2.zero, new Vector2(400, 200));
        Box("A", parent.transform, new Vector2(-100, 0), new Vector2(100, 100));
        Box("B", parent.transform, new Vector2(100, 0), new Vector2(100, 100));
        _ui.Player.Step();

        _ui.Input.MoveTo(_ui.Screen(new Vector2(-100, 0)));
        _ui.Play();
        Assert.Equal(["A:enter", "P:enter"], _log);
        Assert.True(_ui.EventSystem.IsPointerOverGameObject());

        _log.Clear();
        _ui.Input.MoveTo(_ui.Screen(new Vector2(100, 0)));
        _ui.Play();
        // P is the parent of both and stays hovered, so it gets neither an exit nor a second
        // enter.
        Assert.Equal(["A:exit", "B:enter"], _log);

        _log.Clear();
        // This point is outside P as well, so the exits run from the child outwards.
        _ui.Input.MoveTo(_ui.Screen(new Vector2(600, 300)));
        _ui.Play();
        Assert.Equal(["B:exit", "P:exit"], _log);
        Assert.False(_ui.EventSystem.IsPointerOverGameObject());
    }

    [Fact]
    public void A_drag_sends_down_begin_drag_up_drop_and_end_in_order()
    {
        var source = Box("Src", _ui.Root, new Vector2(-200, 0), new Vector2(100, 100));
        var target = Box("Dst", _ui.Root, new Vector2(200, 0), new Vector2(100, 100));
        _ui.Player.Step();
        _ui.Input.MoveTo(_ui.Screen(new Vector2(-200, 0)));
        _ui.Play();
        // Drops the enter event from the first move, so the log starts at the press.
        _log.Clear();

        // The first step leaves the source and passes the drag threshold; the last reaches the target.
        // Drop goes to what is under the pointer at the release, before the drag ends.
        _ui.Input.Drag(_ui.Screen(new Vector2(-200, 0)), _ui.Screen(new Vector2(200, 0)), 4);
        _ui.Play();

        // Each of the four steps covers 100 units. The drags of the first three run together in
        // the recorder; the enter on Dst separates them from the drag of the last.
        Assert.Equal(
            ["Src:down", "Src:init", "Src:exit", "Src:begin", "Src:drag", "Dst:enter", "Src:drag", "Src:up", "Dst:drop(Src)", "Src:end"],
            _log);
        Assert.NotNull(source);
        Assert.NotNull(target);
    }

    [Fact]
    public void A_click_counts_only_when_released_over_the_press_target_and_quick_clicks_count_up()
    {
        var a = Recorded(UIScene.Image("A", _ui.Root, new Vector2(-200, 0), new Vector2(100, 100)));
        a.handlesDrag = false;
        UIScene.Image("B", _ui.Root, new Vector2(200, 0), new Vector2(100, 100));
        _ui.Player.Step();

        // NextFrame puts the press, the move and the release into frames of their own, so the
        // pointer is over B when the button comes up. A still gets the up event, because it was
        // pressed.
        _ui.Input.MoveTo(_ui.Screen(new Vector2(-200, 0))).Press().NextFrame().MoveTo(_ui.Screen(new Vector2(200, 0))).NextFrame().Release();
        _ui.Play();
        Assert.DoesNotContain("A:click", _log);
        Assert.Contains("A:up", _log);

        _log.Clear();
        // Waits out the multi-click window, so the earlier press cannot affect the counts that
        // follow.
        _ui.Player.RunFrames(30);
        _ui.Input.Click(_ui.Screen(new Vector2(-200, 0))).Click(_ui.Screen(new Vector2(-200, 0)));
        _ui.Play();
        Assert.Equal(2, _log.Count(e => e == "A:click"));
        // The recorder keeps the count of the last click, so 2 means the second click was joined
        // to the first.
        Assert.Equal(2, a.lastClickCount);

        // Past the time window a click starts counting again.
        _ui.Player.RunFrames(30);
        _ui.Input.Click(_ui.Screen(new Vector2(-200, 0)));
        _ui.Play();
        Assert.Equal(1, a.lastClickCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_uppermost_of_two_overlapping_images_gets_the_click(bool acrossCanvases)
    {
        Transform topParent = _ui.Root;
        if (acrossCanvases)
        {
            // Made first but sorted above the main canvas.
            topParent = _ui.NewCanvas("Overlay", 10).transform;
        }

        // The boxes are offset but overlap: Lower spans x from -50 to 50, Upper from -30 to 70 and
        // Later from -70 to 30. The click at 0 hits them all, so only the sorting decides.
        Box("Lower", _ui.Root, Vector2.zero, new Vector2(100, 100));
        var upper = Box("Upper", topParent, new Vector2(20, 0), new Vector2(100, 100));
        if (acrossCanvases)
        {
            // Later in the main canvas's hierarchy, but the overlay canvas sorts above it.
            Box("Later", _ui.Root, new Vector2(-20, 0), new Vector2(100, 100));
        }

        _ui.Player.Step();
        _ui.Input.Click(_ui.Screen(Vector2.zero));
        _ui.Play();

        Assert.Contains("Upper:click", _log);
        Assert.DoesNotContain("Lower:click", _log);
        Assert.DoesNotContain("Later:click", _log);

        // Asks the event system directly: hits come uppermost first, and covered objects are still
        // listed.
        var results = new List<RaycastResult>();
        var data = new PointerEventData(_ui.EventSystem) { position = _ui.Screen(Vector2.zero) };
        _ui.EventSystem.RaycastAll(data, results);
        Assert.Same(upper.sceneObject, results[0].sceneObject);
        Assert.Contains(results, r => r.sceneObject!.name == "Lower");
    }

    [Fact]
    public void A_click_outside_a_mask_does_not_reach_the_masked_child()
    {
        var mask = UIScene.Image("Mask", _ui.Root, Vector2.zero, new Vector2(100, 100));
        // The mask's own image must not take hits, so the clicks test nothing but the child.
        mask.raycastTarget = false;
        mask.sceneObject.AddComponent<Mask>();
        var child = UIScene.Image("Child", mask.transform, Vector2.zero, new Vector2(300, 100)).sceneObject.AddComponent<Button>();
        var clicks = 0;
        child.onClick.AddListener(() => clicks++);
        _ui.Player.Step();

        // The child reaches x = 150 but the mask ends at 50, so 120 is on the child yet clipped
        // away. The later click at 40 is inside both and proves that the button works.
        _ui.Input.Click(_ui.Screen(new Vector2(120, 0)));
        _ui.Play();
        Assert.Equal(0, clicks);

        _ui.Input.Click(_ui.Screen(new Vector2(40, 0)));
        _ui.Play();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Scroll_goes_to_the_nearest_scroll_handler_and_selection_moves_with_presses()
    {
        var a = Box("A", _ui.Root, new Vector2(-200, 0), new Vector2(100, 100));
        Box("B", _ui.Root, new Vector2(200, 0), new Vector2(100, 100));
        _ui.Player.Step();

        _ui.Input.MoveTo(_ui.Screen(new Vector2(-200, 0))).Scroll(new Vector2(0, 2));
        _ui.Play();
        Assert.Contains("A:scroll(2)", _log);

        _ui.EventSystem.SetSelectedGameObject(a.sceneObject);
        // The select event is sent within the call itself; no frame has run since.
        Assert.Contains("A:select", _log);
        // Return goes to the selected object, wherever the pointer is.
        _ui.Input.TapKey(KeyCode.Return);
        _ui.Play();
        Assert.Contains("A:submit", _log);

        _ui.Input.Click(_ui.Screen(new Vector2(200, 0)));
        _ui.Play();
        Assert.Contains("A:deselect", _log);
        // Pressing B clears the selection rather than moving it there, although B's recorder also
        // handles select events.
        Assert.Null(_ui.EventSystem.currentSelectedGameObject);
    }

    [Fact]
    public void A_finger_taps_like_a_mouse_click()
    {
        var button = UIScene.Image("Button", _ui.Root, Vector2.zero, new Vector2(100, 100)).sceneObject.AddComponent<Button>();
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        _ui.Player.Step();

        // A finger id other than 0 shows that the tap does not depend on being the first finger.
        // Down and up fall in separate frames.
        _ui.Input.TouchDown(3, _ui.Screen(Vector2.zero)).NextFrame().TouchUp(3);
        _ui.Play();

        Assert.Equal(1, clicks);
        // A lifted finger must not linger in the touch list once the input has played.
        Assert.Equal(0, global::Felt.Input.touchCount);
    }
}

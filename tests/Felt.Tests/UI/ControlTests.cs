/*
 * Exercises toggles, a slider, buttons and a scroll view, and checks their values, events and
 * visuals. xUnit creates the class anew for each test, so every test has its own scene and builds
 * its controls under that scene's root. A first step or two lets the controls settle. Where a
 * pointer is used, the input is set up first and Play runs it before the asserts.
 */
using Felt.Testing;
using Felt.UI;

namespace Felt.Tests.UI;

public sealed class ControlTests : IDisposable
{
    private readonly UIScene _ui = new();

    public void Dispose() => _ui.Dispose();

    private Toggle MakeToggle(string name, Vector2 position, ToggleGroup? group)
    {
        var background = UIScene.Image(name, _ui.Root, position, new Vector2(40, 40));
        var toggle = background.sceneObject.AddComponent<Toggle>();
        toggle.graphic = UIScene.Image(name + "Check", background.transform, Vector2.zero, new Vector2(20, 20));
        toggle.group = group;
        return toggle;
    }

    [Fact]
    public void Toggles_in_a_group_switch_each_other_off_and_the_last_one_stays_on_unless_allowed_off()
    {
        // The group object is not put under the canvas. Toggles belong to it through their group
        // reference, not by being its children.
        var group = new SceneObject("Group", typeof(RectTransform)).AddComponent<ToggleGroup>();
        var a = MakeToggle("A", new Vector2(-100, 0), group);
        var b = MakeToggle("B", new Vector2(100, 0), group);
        var changes = new List<string>();
        a.onValueChanged.AddListener(v => changes.Add($"A {v}"));
        b.onValueChanged.AddListener(v => changes.Add($"B {v}"));
        _ui.Player.Step();
        Assert.True(a.isOn, "a group that may not be all off turns its first toggle on");
        // Drops the event raised when the group turned A on, so the list holds only what the click
        // causes.
        changes.Clear();

        _ui.Input.Click((RectTransform)b.transform);
        _ui.Play();
        Assert.False(a.isOn);
        Assert.True(b.isOn);
        // The order is part of the check: the toggle that loses is reported before the one that
        // wins.
        Assert.Equal(["A False", "B True"], changes);

        // The check marks fade over a tenth of a second.
        _ui.Player.RunFrames(10);
        Assert.Equal(1f, b.graphic!.canvasRendererColor.a, 2);
        Assert.Equal(0f, a.graphic!.canvasRendererColor.a, 2);

        // B is already on, so this click asks to switch it off. The group refuses because that
        // would leave no toggle on.
        _ui.Input.Click((RectTransform)b.transform);
        _ui.Play();
        Assert.True(b.isOn);

        group.allowSwitchOff = true;
        _ui.Input.Click((RectTransform)b.transform);
        _ui.Play();
        Assert.False(b.isOn);
        Assert.False(group.AnyTogglesOn());
    }

    [Fact]
    public void A_slider_follows_a_press_and_a_drag_and_snaps_to_whole_numbers()
    {
        var slider = UIScene.Rect("Slider", _ui.Root, Vector2.zero, new Vector2(200, 20), typeof(Image), typeof(Slider)).GetComponent<Slider>()!;
        var area = UIScene.Stretch("Fill Area", slider.transform);
        var fill = UIScene.Stretch("Fill", area, typeof(Image));
        var handleArea = UIScene.Stretch("Handle Area", slider.transform);
        var handle = UIScene.Rect("Handle", handleArea, Vector2.zero, new Vector2(10, 0), typeof(Image));
        slider.fillRect = fill;
        slider.handleRect = handle;
        slider.minValue = 0;
        slider.maxValue = 10;
        var values = new List<float>();
        slider.onValueChanged.AddListener(values.Add);
        _ui.Player.Step();

        // The slider is 200 wide and centred, so it runs from -100 to 100. A press at -50 is 50 /
        // 200 = 0.25 of the way along, which gives 2.5 on the 0 to 10 range and puts the fill and
        // handle anchors at 0.25.
        _ui.Input.Click(_ui.Screen(new Vector2(-50, 0)));
        _ui.Play();
        Assert.Equal(2.5f, slider.value, 2);
        Assert.Equal(0.25f, fill.anchorMax.x, 3);
        Assert.Equal(0.25f, handle.anchorMin.x, 3);

        // The drag ends 200 units past the right end, so the value must stop at maxValue instead
        // of running on.
        _ui.Input.Drag(_ui.Screen(new Vector2(0, 0)), _ui.Screen(new Vector2(300, 0)), 3);
        _ui.Play();
        Assert.Equal(10f, slider.value);

        slider.wholeNumbers = true;
        slider.direction = Slider.Direction.RightToLeft;
        // From the left, -42 is 58 / 200 = 0.29; counted from the right it is 0.71, so 7.1 snaps
        // to 7. The fill now grows from the right edge, and its left anchor is 1 - 0.7 = 0.3.
        _ui.Input.Click(_ui.Screen(new Vector2(-42, 0)));
        _ui.Play();
        Assert.Equal(7f, slider.value);
        Assert.Equal(0.3f, fill.anchorMin.x, 3);

        values.Clear();
        slider.SetValueWithoutNotify(3);
        Assert.Empty(values);
    }

    [Fact]
    public void A_button_that_is_not_interactable_or_under_a_non_interactable_group_is_not_clicked_and_shows_disabled()
    {
        var group = UIScene.Rect("Group", _ui.Root, Vector2.zero, new Vector2(300, 300), typeof(CanvasGroup)).GetComponent<CanvasGroup>()!;
        var button = UIScene.Image("Button", group.transform, Vector2.zero, new Vector2(100, 50)).sceneObject.AddComponent<Button>();
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        _ui.Player.Step();

        // The tint fades in, so extra frames are run before the colour is compared with the exact
        // highlight colour.
        _ui.Input.MoveTo(_ui.Screen(Vector2.zero));
        _ui.Play(extraFrames: 10);
        Assert.Equal(button.colors.highlightedColor, button.targetGraphic!.canvasRendererColor);

        button.interactable = false;
        _ui.Input.Click(_ui.Screen(Vector2.zero));
        _ui.Play();
        Assert.Equal(0, clicks);
        Assert.Equal(button.colors.disabledColor, button.targetGraphic.canvasRendererColor);

        button.interactable = true;
        // Only the group blocks the button here: its own interactable flag is true again, yet
        // IsInteractable must report false.
        group.interactable = false;
        _ui.Input.Click(_ui.Screen(Vector2.zero));
        _ui.Play();
        Assert.Equal(0, clicks);
        Assert.False(button.IsInteractable());

        group.interactable = true;
        // A count of exactly one also shows that the two refused clicks were not kept and
        // delivered later.
        _ui.Input.Click(_ui.Screen(Vector2.zero));
        _ui.Play();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Sprite_swap_shows_the_state_sprites_and_falls_back_to_the_image_sprite()
    {
        var texture = new Texture2D(4, 4);
        // Each call makes a new sprite over the same texture, so the reference checks below can
        // tell normal from pressed.
        Sprite Make() => Sprite.Create(texture, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
        var normal = Make();
        var pressed = Make();
        var image = UIScene.Image("Button", _ui.Root, Vector2.zero, new Vector2(100, 50));
        image.sprite = normal;
        var button = image.sceneObject.AddComponent<Button>();
        button.transition = Selectable.Transition.SpriteSwap;
        button.spriteState = new SpriteState { pressedSprite = pressed };
        _ui.Player.Step();

        _ui.Input.MoveTo(_ui.Screen(Vector2.zero)).Press();
        _ui.Play();
        // The swap goes into overrideSprite and leaves the image's own sprite alone, which is what
        // lets the button return to it.
        Assert.Same(pressed, image.overrideSprite);
        Assert.Same(normal, image.sprite);

        _ui.Input.Release();
        _ui.Play();

        // Highlighted and selected have no sprite of their own: the image shows its own sprite.
        Assert.Same(normal, image.overrideSprite);
    }

    [Fact]
    public void A_scrollbar_drives_its_scroll_view()
    {
        var view = UIScene.Image("Scroll", _ui.Root, Vector2.zero, new Vector2(300, 300));
        var scroll = view.sceneObject.AddComponent<ScrollRect>();
        view.sceneObject.AddComponent<RectMask2D>();
        var content = UIScene.Rect("Content", view.transform, Vector2.zero, new Vector2(300, 900));
        // Anchor and pivot both sit at the top edge, so anchoredPosition.y is the distance
        // scrolled: 0 at the top and 600 at the end.
        content.anchorMin = content.anchorMax = new Vector2(0.5f, 1);
        content.pivot = new Vector2(0.5f, 1);
        content.anchoredPosition = Vector2.zero;
        var bar = UIScene.Rect("Bar", _ui.Root, new Vector2(200, 0), new Vector2(20, 300), typeof(Image), typeof(Scrollbar)).GetComponent<Scrollbar>()!;
        var slidingArea = UIScene.Stretch("Sliding Area", bar.transform);
        bar.handleRect = UIScene.Stretch("Handle", slidingArea, typeof(Image));
        bar.direction = Scrollbar.Direction.BottomToTop;
        scroll.content = content;
        scroll.horizontal = false;
        scroll.verticalScrollbar = bar;
        _ui.Player.RunFrames(2);

        // The handle covers the visible share of the content, 300 / 900. With BottomToTop a value
        // of 1 means the top, where the content starts.
        Assert.Equal(1f / 3f, bar.size, 3);
        Assert.Equal(1f, bar.value, 3);

        // Setting the value moves the content at once, by 900 - 300 = 600, before another frame
        // runs. The handle's anchor is checked after the next step.
        bar.value = 0f;
        Assert.Equal(600, content.anchoredPosition.y, 1);
        _ui.Player.Step();
        Assert.Equal(0f, bar.handleRect!.anchorMin.y, 3);
    }
}

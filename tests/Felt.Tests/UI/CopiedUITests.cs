/*
 * Copies a laid-out panel holding a button and a label, and checks that the copy is independent of
 * its source. Settings must carry over by value, references inside the panel must lead to the
 * copy's own components, and click listeners must stay behind. The copy is then laid out and
 * clicked to show that it works by itself.
 */
using Felt.Testing;
using Felt.UI;

namespace Felt.Tests.UI;

public sealed class CopiedUITests : IDisposable
{
    private readonly UIScene _ui = new();

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void A_copied_window_keeps_its_settings_gets_empty_events_and_works()
    {
        var panel = UIScene.Rect("Panel", _ui.Root, new Vector2(-300, 0), new Vector2(200, 300), typeof(VerticalLayoutGroup));
        var group = panel.GetComponent<VerticalLayoutGroup>()!;
        group.padding = new RectOffset(7, 8, 9, 10);
        group.spacing = 3;
        var button = UIScene.Image("Button", panel, Vector2.zero, new Vector2(100, 40)).sceneObject.AddComponent<Button>();
        var label = UIScene.Stretch("Label", button.transform, typeof(Text)).GetComponent<Text>()!;
        label.text = "OK";
        var originalClicks = 0;
        button.onClick.AddListener(() => originalClicks++);
        _ui.Player.Step();

        var copy = Object.Instantiate(panel.sceneObject, _ui.Root);
        var copyRect = (RectTransform)copy.transform;
        // Moves the copy to x 200..400, clear of the source at -400..-200, so the click below can
        // hit only one of them.
        copyRect.anchoredPosition = new Vector2(300, 0);
        var copyGroup = copy.GetComponent<VerticalLayoutGroup>()!;
        var copyButton = copy.GetComponentInChildren<Button>()!;
        Assert.NotSame(group.padding, copyGroup.padding);
        Assert.Equal(9, copyGroup.padding.top);
        Assert.Equal(3, copyGroup.spacing);
        Assert.Equal("OK", copy.GetComponentInChildren<Text>()!.text);
        Assert.Same(copyButton.GetComponent<Image>(), copyButton.targetGraphic);
        Assert.Equal(0, copyButton.onClick.listenerCount);

        var copyClicks = 0;
        copyButton.onClick.AddListener(() => copyClicks++);
        // Lets the copied layout group place its button before the click is aimed at it.
        _ui.Player.Step();
        _ui.Input.Click((RectTransform)copyButton.transform);
        _ui.Play();

        Assert.Equal(1, copyClicks);
        Assert.Equal(0, originalClicks);
        // The panel's left edge is 100 left of its centre, and the copied left padding adds 7.
        Assert.Equal(-100 + 7, RectTransformTests.Offset((RectTransform)copyButton.transform).xMin, 1);
    }
}

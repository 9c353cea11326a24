/*
 * Checks a dropdown's whole cycle: opening its list, choosing an item, closing on a click
 * elsewhere and replacing the options. The constructor runs before each test and builds the box,
 * caption and list template by hand, then steps once so the dropdown is ready. Opening the list
 * creates a "Dropdown List" child under the dropdown, and closing removes it, so items have to be
 * looked up while it is open.
 */
using Felt.Testing;
using Felt.UI;

namespace Felt.Tests.UI;

public sealed class DropdownTests : IDisposable
{
    private readonly UIScene _ui = new();
    private readonly Dropdown _dropdown;
    private readonly Text _caption;

    public DropdownTests()
    {
        var box = UIScene.Image("Dropdown", _ui.Root, new Vector2(0, 100), new Vector2(160, 30));
        _dropdown = box.sceneObject.AddComponent<Dropdown>();
        _caption = UIScene.Stretch("Label", box.transform, typeof(Text)).GetComponent<Text>()!;
        var template = UIScene.Rect("Template", box.transform, Vector2.zero, new Vector2(0, 150), typeof(Image));
        // Anchored along the bottom edge with its pivot at the top, the template hangs below the
        // box. With stretched anchors, a width of 0 in sizeDelta means exactly as wide as the box.
        template.anchorMin = new Vector2(0, 0);
        template.anchorMax = new Vector2(1, 0);
        template.pivot = new Vector2(0.5f, 1);
        template.anchoredPosition = Vector2.zero;
        template.sizeDelta = new Vector2(0, 150);
        var content = UIScene.Stretch("Content", template);
        var item = UIScene.Rect("Item", content, Vector2.zero, new Vector2(0, 20), typeof(Image), typeof(Toggle));
        item.anchorMin = new Vector2(0, 1);
        item.anchorMax = new Vector2(1, 1);
        item.sizeDelta = new Vector2(0, 20);
        var itemLabel = UIScene.Stretch("Item Label", item, typeof(Text)).GetComponent<Text>()!;
        _dropdown.template = template;
        _dropdown.captionText = _caption;
        _dropdown.itemText = itemLabel;
        _dropdown.AddOptions(["Red", "Green", "Blue"]);
        _ui.Player.Step();
    }

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Call it only while the list is open. The colon keeps "Item 1:" from matching an item
    /// numbered 10 or more, and Single throws unless exactly one child fits.
    /// </summary>
    private RectTransform Item(int i) => (RectTransform)_dropdown.transform.Find("Dropdown List/Content")!.Cast<Transform>()
        .Single(t => t.sceneObject.name.StartsWith($"Item {i}:", StringComparison.Ordinal));

    [Fact]
    public void Choosing_an_item_sets_the_value_and_closes_the_list()
    {
        var changes = new List<int>();
        _dropdown.onValueChanged.AddListener(changes.Add);
        Assert.Equal("Red", _caption.text);
        // The template only serves as a pattern for the list, so the dropdown has switched it off
        // by now.
        Assert.False(_dropdown.template!.sceneObject.activeSelf);

        _ui.Input.Click((RectTransform)_dropdown.transform);
        _ui.Play();
        Assert.True(_dropdown.IsExpanded);
        Assert.Equal("Blue", Item(2).GetComponentInChildren<Text>()!.text);
        Assert.True(Item(0).GetComponent<Toggle>()!.isOn);

        _ui.Input.Click(Item(2));
        _ui.Play();
        Assert.Equal(2, _dropdown.value);
        Assert.Equal("Blue", _caption.text);
        // One choice must raise exactly one event, carrying the index and not the text.
        Assert.Equal([2], changes);
        Assert.False(_dropdown.IsExpanded);
        Assert.Null(_dropdown.transform.Find("Dropdown List"));
    }

    [Fact]
    public void A_click_outside_closes_the_list_without_reaching_what_is_below()
    {
        // Placed at x 350..450, well away from the dropdown at -80..80, so a click on it counts as
        // outside.
        var below = UIScene.Image("Below", _ui.Root, new Vector2(400, -200), new Vector2(100, 100)).sceneObject.AddComponent<Button>();
        var clicks = 0;
        below.onClick.AddListener(() => clicks++);
        _ui.Input.Click((RectTransform)_dropdown.transform);
        _ui.Play();
        Assert.True(_dropdown.IsExpanded);

        _ui.Input.Click((RectTransform)below.transform);
        _ui.Play();
        Assert.False(_dropdown.IsExpanded);
        Assert.Equal(0, clicks);
        Assert.Equal(0, _dropdown.value);

        // The same click now gets through, so whatever caught the first one went away with the
        // list.
        _ui.Input.Click((RectTransform)below.transform);
        _ui.Play();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Options_can_be_replaced_and_the_shown_value_refreshed()
    {
        _dropdown.ClearOptions();
        Assert.Equal("", _caption.text);
        _dropdown.options.Add(new Dropdown.OptionData("One"));
        _dropdown.options.Add(new Dropdown.OptionData("Two"));
        _dropdown.SetValueWithoutNotify(1);
        Assert.Equal("Two", _caption.text);
        // An index past the end is clamped to the last option, which is 1 when there are two.
        _dropdown.value = 5;
        Assert.Equal(1, _dropdown.value);
    }
}

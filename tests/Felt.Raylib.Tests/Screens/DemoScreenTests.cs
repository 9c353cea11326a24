using Casino.App;
using Felt.Rendering;
using Felt.Testing;
using Felt.UI;

namespace Felt.Raylib.Tests.Screens;

/// <summary>The demo screen's behaviour, headless: its buttons answer clicks and it follows the phone's turn.</summary>
public sealed class DemoScreenTests : IDisposable
{
    private readonly RecordingRenderer _renderer = new(1334, 750);
    private readonly Player _player;

    public DemoScreenTests()
    {
        _player = new Player(new PlayerOptions { UsePreferences = false, Backend = new HeadlessBackend { Renderer = _renderer }, BuildFirstScene = DemoScreen.Build });
        _player.RunFrames(2);
    }

    public void Dispose() => _player.Dispose();

    private static T Find<T>(string path)
        where T : Component => SceneObject.Find(path)!.GetComponent<T>()!;

    [Fact]
    public void Collect_adds_chips_and_says_so()
    {
        var collect = Find<Button>("Canvas/Bonus/Collect");
        _player.TestInput!.Click((RectTransform)collect.transform);
        _player.RunFrames(_player.TestInput.PendingFrames + 1);

        Assert.Equal("1,275,000", Find<Text>("Canvas/Top bar/Chips/Amount").text);
        Assert.Equal("Collected! Come back tomorrow", Find<Text>("Canvas/Bonus/Status").text);
    }

    [Fact]
    public void The_code_field_takes_typing_and_reports_it()
    {
        var field = Find<InputField>("Canvas/Bonus/Code");
        _player.TestInput!.Click((RectTransform)field.transform).Type("LUCKY7").TapKey(KeyCode.Return);
        _player.RunFrames(_player.TestInput.PendingFrames + 1);

        Assert.Equal("LUCKY7", field.text);
        Assert.Equal("LUCKY7", Find<Text>("Canvas/Bonus/Code/Text").text);
        Assert.Equal("Code LUCKY7 saved", Find<Text>("Canvas/Bonus/Status").text);
    }

    [Fact]
    public void A_button_lights_up_under_the_pointer()
    {
        var friends = Find<Button>("Canvas/Bonus/Friends");
        var before = friends.targetGraphic!.canvasRendererColor;
        _player.TestInput!.MoveTo((RectTransform)friends.transform);
        _player.RunFrames(30);

        Assert.True(friends.targetGraphic.canvasRendererColor.r > before.r || friends.targetGraphic.canvasRendererColor.g > before.g);
    }

    [Fact]
    public void Turning_the_phone_stacks_the_card_above_the_list()
    {
        var list = (RectTransform)SceneObject.Find("Canvas/Machines")!.transform;
        var card = (RectTransform)SceneObject.Find("Canvas/Bonus")!.transform;
        Assert.True(card.anchorMin.x > list.anchorMin.x, "landscape: side by side");

        Screen.SetResolution(750, 1334, false);
        _player.RunFrames(2);

        Assert.True(card.anchorMin.y > list.anchorMin.y, "portrait: the card is above the list");
        Assert.Equal(0f, card.anchorMin.x);
    }
}

using Felt;
using Felt.EventSystems;
using Felt.UI;

namespace Host.Tests.Widgets;

public sealed class PointerRelayTests : IDisposable
{
    private readonly WidgetScene _ui = new();

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void A_drag_reaches_only_the_last_listener_set_for_each_phase()
    {
        var drager = WidgetScene.Rect("Drag", _ui.Root, Vector2.zero, new Vector2(300, 300), typeof(Image), typeof(ImageDrager)).GetComponent<ImageDrager>()!;
        var seen = new List<string>();
        drager.setOnBeginDragListener(_ => seen.Add("stale"));
        drager.setOnBeginDragListener(d => seen.Add("begin@" + d.position.x));
        drager.setOnDragListener(_ => seen.Add("drag"));
        drager.setOnEndDragListener(_ => seen.Add("end"));
        _ui.Player.Step();

        _ui.Input.Drag(_ui.Centre, _ui.Centre + new Vector2(100, 0), 4);
        _ui.Play(1 / 60f);

        Assert.StartsWith("begin@", seen[0], StringComparison.Ordinal);
        Assert.DoesNotContain("stale", seen);
        Assert.Contains("drag", seen);
        Assert.Equal("end", seen[^1]);
        Assert.Equal(1, drager.downEvent.listenerCount);
        Assert.NotNull(drager._moveAction);
    }

    [Fact]
    public void A_pass_through_hands_down_up_and_click_to_each_object_underneath_once()
    {
        var parent = WidgetScene.Rect("Parent", _ui.Root, Vector2.zero, new Vector2(10, 10), typeof(Recorder)).GetComponent<Recorder>()!;
        var under = WidgetScene.Rect("Under", parent.transform, Vector2.zero, new Vector2(300, 300), typeof(Image), typeof(Recorder)).GetComponent<Recorder>()!;
        WidgetScene.Rect("Middle", _ui.Root, Vector2.zero, new Vector2(300, 300), typeof(Image), typeof(PostClickEvent));
        var top = WidgetScene.Rect("Top", _ui.Root, Vector2.zero, new Vector2(300, 300), typeof(Image), typeof(PostClickEvent), typeof(Recorder)).GetComponent<Recorder>()!;
        _ui.Player.Step();

        _ui.Input.Click(_ui.Centre);
        _ui.Play(1 / 60f);

        Assert.Equal(["down", "up", "click"], top.Seen);
        Assert.Equal(["down", "up", "submit", "click"], under.Seen);
        Assert.Empty(parent.Seen);
    }

    public sealed class Recorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, ISubmitHandler
    {
        public List<string> Seen { get; } = new();

        public void OnPointerDown(PointerEventData eventData) => Seen.Add("down");

        public void OnPointerUp(PointerEventData eventData) => Seen.Add("up");

        public void OnPointerClick(PointerEventData eventData) => Seen.Add("click");

        public void OnSubmit(BaseEventData eventData) => Seen.Add("submit");
    }
}

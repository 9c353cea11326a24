/*
 * Checks PageView, which makes a ScrollRect stop at pages. Build sets up a 720-wide view with its
 * content and pages, adds the PageView, hooks OnPageChanged to the _changes list and runs one
 * frame; the tests then drag, call pageTo or let automatic paging run. Positions are the
 * normalized scroll position, 0 at the first page and 1 at the last, and posList holds one per
 * page. A page change is reported when the target is chosen, while the movement may need more
 * frames, so tests wait for stopMove before reading the position.
 */
using Felt;
using Felt.EventSystems;
using Felt.UI;

namespace Host.Tests.Widgets;

public sealed class PageViewTests : IDisposable
{
    private readonly WidgetScene _ui = new();
    private readonly List<int> _changes = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>A 720-wide page view over content of <paramref name="contentWidth"/> with <paramref name="pages"/> page children.</summary>
    private PageView Build(int pages, float contentWidth = -1)
    {
        var view = WidgetScene.Rect("Pages", _ui.Root, Vector2.zero, new Vector2(720, 400), typeof(Image));
        var scroll = view.sceneObject.AddComponent<ScrollRect>();
        var content = WidgetScene.Rect("Content", view, Vector2.zero, Vector2.zero);
        content.anchorMin = new Vector2(0, 0);
        content.anchorMax = new Vector2(0, 1);
        content.pivot = new Vector2(0, 0.5f);
        content.anchoredPosition = Vector2.zero;
        // A negative width means the pages fill the content exactly; an explicit one lets a test
        // make content that is too narrow to scroll.
        content.sizeDelta = new Vector2(contentWidth < 0 ? pages * 720 : contentWidth, 0);
        for (var i = 0; i < pages; i++)
        {
            var page = WidgetScene.Rect("Page" + i, content, Vector2.zero, new Vector2(720, 400), typeof(Image));
            page.anchorMin = page.anchorMax = new Vector2(0, 0.5f);
            // Anchored at the left edge and placed by its centre, so page 0 covers 0 to 720, page
            // 1 covers 720 to 1440, and so on.
            page.anchoredPosition = new Vector2(360 + (720 * i), 0);
        }

        scroll.content = content;
        scroll.vertical = false;
        // Without inertia and with clamping, the ScrollRect does not drift or spring by itself, so
        // movement after a release comes from the PageView.
        scroll.inertia = false;
        scroll.movementType = ScrollRect.MovementType.Clamped;
        var pageView = view.sceneObject.AddComponent<PageView>();
        pageView.OnPageChanged = _changes.Add;
        _ui.Player.Step();
        return pageView;
    }

    private float Position(PageView view) => view.rect!.horizontalNormalizedPosition;

    /// <summary>
    /// Five pages leave 3600 - 720 = 2880 to scroll, so a page is 720 / 2880 = 0.25. With one page
    /// or none the list still holds both ends, 0 and 1.
    /// </summary>
    public static TheoryData<int, float, float[]> Layouts => new()
    {
        { 5, 3600, [0, 0.25f, 0.5f, 0.75f, 1] },
        { 2, 1440, [0, 1] },
        { 1, 720, [0, 1] },
        { 0, 0, [0, 1] },

        // Content no wider than the view cannot scroll: the middle page sits at the end, not at infinity.
        { 3, 720, [0, 1, 1] },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Page_positions_run_from_0_to_1(int pages, float contentWidth, float[] positions)
    {
        var view = Build(pages, contentWidth);
        Assert.Equal(positions, view.posList.ToArray(), new FloatComparer(1e-5f));
    }

    [Fact]
    public void An_added_page_and_a_refreshed_layout_give_a_position_more()
    {
        var view = Build(5);
        var extra = WidgetScene.Rect("Page5", _ui.Root, Vector2.zero, new Vector2(720, 400));
        view.addItem(extra.sceneObject);
        // The sixth page brings the content to 6 * 720 = 4320 and the step down to 720 / 3600 =
        // 0.2.
        view.refreshLayout();

        Assert.Same(view.rect!.content, extra.parent);
        Assert.Equal(4320, view.rect.content!.rect.width);
        Assert.Equal([0, 0.2f, 0.4f, 0.6f, 0.8f, 1], view.posList.ToArray(), new FloatComparer(1e-5f));
    }

    /// <summary>
    /// Pages lie 0.25 apart. The sensitivity rows fit release + (release - start) * sensitivity:
    /// 0.3 + 0.05 * 2 = 0.4 is nearer to 0.5 than to 0.25, so page 2; 0.1 - 0.4 * 3 falls below 0,
    /// so page 0.
    /// </summary>
    public static TheoryData<float, float, float, int> Releases => new()
    {
        // Exactly between pages 1 and 2: the lower index wins.
        { 0.25f, 0.375f, 0, 1 },
        { 0.25f, 0.376f, 0, 2 },
        { 0.25f, 0.3f, 0, 1 },

        // The drag's own travel carries the view on by the sensitivity.
        { 0.25f, 0.3f, 2, 2 },
        { 0.5f, 0.1f, 3, 0 },
    };

    [Theory]
    [MemberData(nameof(Releases))]
    public void A_release_snaps_to_the_nearest_page(float start, float release, float sensitivity, int page)
    {
        var view = Build(5);
        view.sensitivity = sensitivity;
        // The start has to be set before OnBeginDrag and the release between the two calls, as the
        // travel of the drag is the difference between them.
        view.rect!.horizontalNormalizedPosition = start;
        var data = new PointerEventData(EventSystem.current!);
        view.OnBeginDrag(data);
        view.rect.horizontalNormalizedPosition = release;
        view.OnEndDrag(data);

        // Checked before any frame runs: the release itself reports the page, once, and the glide
        // follows.
        Assert.Equal([page], _changes);
        Assert.True(_ui.Player.RunUntil(() => view.stopMove, 60));
        Assert.Equal(view.posList[page], Position(view), 3);
    }

    [Fact]
    public void A_pointer_drag_of_more_than_half_a_page_turns_to_the_next_page()
    {
        var view = Build(5);
        // 500 of the 720 units are dragged to the left, more than the half page of 360, and both
        // ends stay inside the view.
        _ui.Input.Drag(_ui.Centre + new Vector2(250, 0), _ui.Centre + new Vector2(-250, 0), 10);
        _ui.Play(1 / 60f, extraFrames: 0);

        Assert.False(view.isDrag);
        Assert.Equal([1], _changes);
        Assert.True(_ui.Player.RunUntil(() => view.stopMove, 60));
        Assert.Equal(0.25f, Position(view), 3);
    }

    [Fact]
    public void PageTo_jumps_at_once_and_refuses_a_page_that_does_not_exist()
    {
        var view = Build(5);
        view.pageTo(3);
        // No frame has run since pageTo, so the jump is immediate and not a glide.
        Assert.Equal(0.75f, Position(view), 3);

        view.pageTo(7);
        view.pageTo(-1);
        _ui.Player.RunFrames(3);

        // Valid indices are 0 to 4. Both bad calls warn and change neither the position, the
        // current page nor the list of changes.
        Assert.Equal(2, _ui.Warnings.Count(w => w.Contains("页码不存在", StringComparison.Ordinal)));
        Assert.Equal(0.75f, Position(view), 3);
        Assert.Equal(3, view.currentPageIndex);
        Assert.Equal([3], _changes);
    }

    [Fact]
    public void Automatic_paging_turns_every_delay_and_wraps_from_the_last_page_to_the_first()
    {
        var view = Build(5);
        // Starting on page 3 lets two turns cover both cases: an ordinary step to 4 and the wrap
        // to 0. The jump itself accounts for the leading 3 in _changes.
        view.pageTo(3);
        view.isAutoRolling = true;
        view.AutoRollingDelay = 1;
        view.AutoRollingTime = 1;

        // Up to 200 frames of 0.05 s allow ten seconds for a turn that is due after one.
        Assert.True(_ui.Player.RunUntil(() => view.currentPageIndex == 4, 200, 0.05f));
        Assert.True(_ui.Player.RunUntil(() => view.stopMove, 60, 0.05f));
        Assert.Equal(1f, Position(view), 3);
        Assert.True(_ui.Player.RunUntil(() => view.currentPageIndex == 0, 200, 0.05f));
        Assert.True(_ui.Player.RunUntil(() => view.stopMove, 60, 0.05f));
        Assert.Equal(0f, Position(view), 3);
        Assert.Equal([3, 4, 0], _changes);
    }

    [Fact]
    public void A_drag_holds_automatic_paging_off_until_it_ends()
    {
        var view = Build(5);
        view.isAutoRolling = true;
        var data = new PointerEventData(EventSystem.current!);
        view.OnBeginDrag(data);
        _ui.Player.RunFrames(100, 0.1f);
        // Ten seconds of frames leave the value untouched, so time does not count towards the next
        // turn during a drag. Ending the drag sets it to the full delay.
        Assert.Equal(999f, view.AutoRollingTime);

        view.OnEndDrag(data);
        Assert.Equal(view.AutoRollingDelay, view.AutoRollingTime);
    }

    private sealed class FloatComparer(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => MathF.Abs(x - y) <= tolerance;

        public int GetHashCode(float obj) => 0;
    }
}

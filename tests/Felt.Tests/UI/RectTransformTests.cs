/*
 * Checks how anchors, pivot, anchored position and size delta turn into a rectangle, and how that
 * rectangle behaves under parent resizes, reparenting, edge insets, rotation, scale and copying.
 * The tests build small hierarchies under the canvas of a UIScene, which xUnit creates anew for
 * each test case and disposes afterwards. Expected rectangles are in the parent's space with its
 * pivot as origin, so Offset or the same sum written inline converts the child's own rect before
 * AssertRect compares it.
 */
using Felt.UI;

namespace Felt.Tests.UI;

public sealed class RectTransformTests : IDisposable
{
    private readonly UIScene _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// The parent spans (-200, -100) to (200, 100). With both anchors at (1, 1), pivot (1, 1) and
    /// position (-5, -5), the child's top right corner lands at (195, 95), and taking off its
    /// 100x50 size gives the expected origin (95, 45). Where the anchors differ, the size delta is
    /// added to the span between them: 400 - 20 = 380 wide in the sixth case.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect> Cases => new()
    {
        // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> rect in the parent's space (parent 400x200, pivot centre)
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.zero, new(100, 50), new Rect(-50, -25, 100, 50) },
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0f, 0f), new(10, 20), new(100, 50), new Rect(10, 20, 100, 50) },
        { new(0f, 0f), new(0f, 0f), new(0f, 0f), Vector2.zero, new(100, 50), new Rect(-200, -100, 100, 50) },
        { new(1f, 1f), new(1f, 1f), new(1f, 1f), new(-5, -5), new(100, 50), new Rect(95, 45, 100, 50) },
        { new(0f, 0f), new(1f, 1f), new(0.5f, 0.5f), Vector2.zero, Vector2.zero, new Rect(-200, -100, 400, 200) },
        { new(0f, 0f), new(1f, 1f), new(0.5f, 0.5f), Vector2.zero, new(-20, -40), new Rect(-190, -80, 380, 160) },
        { new(0f, 0f), new(1f, 0f), new(0.5f, 0f), new(0, 10), new(0, 30), new Rect(-200, -90, 400, 30) },
        { new(0.25f, 0f), new(0.75f, 1f), new(0f, 1f), Vector2.zero, Vector2.zero, new Rect(-100, -100, 200, 200) },
        { new(0f, 1f), new(0f, 1f), new(0f, 1f), new(8, -8), new(50, 20), new Rect(-192, 72, 50, 20) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Anchors_pivot_position_and_size_give_the_expected_rectangle(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchored, Vector2 sizeDelta, Rect expected)
    {
        var parent = UIScene.Rect("Parent", _ui.Root, Vector2.zero, new Vector2(400, 200));
        // The zero position and size are placeholders that the case's values overwrite; both are
        // set after the anchors and pivot they are measured from.
        var child = UIScene.Rect("Child", parent, Vector2.zero, Vector2.zero);
        child.anchorMin = anchorMin;
        child.anchorMax = anchorMax;
        child.pivot = pivot;
        child.anchoredPosition = anchored;
        child.sizeDelta = sizeDelta;

        var r = child.rect;
        // A rect is measured from the child's own pivot, so adding the local position moves its
        // corner into the parent's space.
        var inParent = new Rect(child.localPosition.x + r.x, child.localPosition.y + r.y, r.width, r.height);
        AssertRect(expected, inParent);
    }

    [Fact]
    public void Stretched_children_follow_a_parent_resize_and_keep_their_offsets()
    {
        var parent = UIScene.Rect("Parent", _ui.Root, Vector2.zero, new Vector2(400, 200));
        var child = UIScene.Stretch("Child", parent);
        // Offsets are distances from the anchored corners: left -200 + 10 = -190, bottom -100 + 20
        // = -80, right 200 - 30 = 170 and top 100 - 40 = 60, hence 360x140.
        child.offsetMin = new Vector2(10, 20);
        child.offsetMax = new Vector2(-30, -40);
        AssertRect(new Rect(-190, -80, 360, 140), Offset(child));

        // The parent's corners move out to (-300, -150) and (300, 150), and the unchanged offsets
        // then give 560x240.
        parent.sizeDelta = new Vector2(600, 300);

        AssertRect(new Rect(-290, -130, 560, 240), Offset(child));
        Assert.Equal(new Vector2(10, 20), child.offsetMin);
        Assert.Equal(new Vector2(-30, -40), child.offsetMax);
    }

    [Fact]
    public void Setting_the_local_position_moves_the_anchored_position_and_parenting_keeps_either_world_or_anchored()
    {
        var a = UIScene.Rect("A", _ui.Root, new Vector2(100, 0), new Vector2(200, 200));
        var b = UIScene.Rect("B", _ui.Root, new Vector2(-300, 0), new Vector2(100, 100));
        var child = UIScene.Rect("Child", a, new Vector2(10, 10), new Vector2(20, 20));

        child.localPosition = new Vector3(30, 40, 0);
        Assert.Equal(new Vector2(30, 40), child.anchoredPosition);

        var world = child.position;
        // The child's world x, relative to the canvas centre, is 100 + 30 = 130. Seen from B at
        // -300 that is 430, so the anchored position has to change for the world position to stay.
        child.SetParent(b, worldPositionStays: true);
        Assert.Equal(world, child.position);
        Assert.Equal(new Vector2(430, 40), child.anchoredPosition);

        // Here the anchored position is what stays, so the child moves in the world along with its
        // new parent.
        child.SetParent(a, worldPositionStays: false);
        Assert.Equal(new Vector2(430, 40), child.anchoredPosition);
    }

    [Fact]
    public void Edge_insets_corners_and_screen_point_tests_agree()
    {
        var parent = UIScene.Rect("Parent", _ui.Root, Vector2.zero, new Vector2(400, 200));
        var child = UIScene.Rect("Child", parent, Vector2.zero, Vector2.zero);
        // Each call fixes one axis. Left puts the left edge at -200 + 10 = -190; Top puts the top
        // edge at 100 - 5 = 95, which with height 30 leaves the bottom at 65.
        child.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Left, 10, 50);
        child.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Top, 5, 30);
        AssertRect(new Rect(-190, 65, 50, 30), Offset(child));

        var corners = new Vector3[4];
        child.GetWorldCorners(corners);

        // The canvas centre is the screen centre (667, 375).
        Assert.Equal(new Vector3(667 - 190, 375 + 65, 0), corners[0]);
        // Corner 0 is the bottom left and corner 2 the top right, at -190 + 50 = -140 and 65 + 30
        // = 95.
        Assert.Equal(new Vector3(667 - 140, 375 + 95, 0), corners[2]);
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(child, new Vector2(667 - 165, 375 + 80)));
        // The point at -135 is 5 pixels beyond the right edge at -140, while -165 above is the
        // exact middle of the child and so maps to local (0, 0).
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(child, new Vector2(667 - 135, 375 + 80)));
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(child, new Vector2(667 - 165, 375 + 80), out var local));
        Assert.Equal(new Vector2(0, 0), local);

        child.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, 80);
        Assert.Equal(80, child.rect.width);
    }

    [Fact]
    public void Rotation_and_scale_are_respected_by_point_tests()
    {
        var rt = UIScene.Rect("R", _ui.Root, Vector2.zero, new Vector2(200, 20));
        // Scaled to 400x40 and turned upright, the rectangle reaches 200 up and down but only 20
        // sideways. The point 190 above the centre would be missed if the scale were ignored, and
        // the two results would swap if the rotation were.
        rt.localRotation = Quaternion.Euler(0, 0, 90);
        rt.localScale = new Vector3(2, 2, 1);

        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(rt, _ui.Screen(new Vector2(0, 190))));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(rt, _ui.Screen(new Vector2(190, 0))));
    }

    [Fact]
    public void A_copy_keeps_the_rect_state()
    {
        var parent = UIScene.Rect("Parent", _ui.Root, Vector2.zero, new Vector2(400, 200));
        var child = UIScene.Rect("Child", parent, new Vector2(5, 6), new Vector2(70, 80));
        // Unequal anchors and a corner pivot give the copy state that differs from what the helper
        // sets up.
        child.anchorMin = new Vector2(0, 0.5f);
        child.pivot = new Vector2(0, 1);

        var copy = Object.Instantiate(child.sceneObject, parent);
        var rt = (RectTransform)copy.transform;

        Assert.Equal(child.anchorMin, rt.anchorMin);
        Assert.Equal(child.pivot, rt.pivot);
        Assert.Equal(child.anchoredPosition, rt.anchoredPosition);
        AssertRect(child.rect, rt.rect);
        Assert.Equal(child.localPosition, rt.localPosition);
    }

    internal static Rect Offset(RectTransform rt) =>
        new(rt.localPosition.x + rt.rect.x, rt.localPosition.y + rt.rect.y, rt.rect.width, rt.rect.height);

    internal static void AssertRect(Rect expected, Rect actual, float tolerance = 0.01f)
    {
        // Each component must differ by strictly less than the tolerance. A NaN component fails
        // too, since comparisons with NaN are false.
        Assert.True(
            MathF.Abs(expected.x - actual.x) < tolerance && MathF.Abs(expected.y - actual.y) < tolerance
            && MathF.Abs(expected.width - actual.width) < tolerance && MathF.Abs(expected.height - actual.height) < tolerance,
            $"expected {expected}, got {actual}");
    }
}

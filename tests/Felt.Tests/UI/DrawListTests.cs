/*
 * Checks the draw calls that a frame of UI produces: their order, scissors, colours, bounds and
 * how quads are batched by texture. Tests place small raw images, step the player and read the
 * renderer's last frame. Each image carries a named texture, so a list of names shows which calls
 * were made and in what order. The canvas centre lies at pixel 667, 375, and the expected pixel
 * rectangles are written as offsets from it.
 */
using Felt.Rendering;
using Felt.UI;

namespace Felt.Tests.UI;

public sealed class DrawListTests : IDisposable
{
    private readonly UIScene _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Each call makes a separate texture, even for a repeated name. Quads meant to share a batch
    /// must therefore be given the same instance.
    /// </summary>
    private static Texture2D Tex(string name) => new(4, 4) { name = name };

    private static RawImage Raw(string name, Transform parent, Vector2 pos, Vector2 size, Texture2D texture)
    {
        var raw = UIScene.Rect(name, parent, pos, size, typeof(RawImage)).GetComponent<RawImage>()!;
        raw.texture = texture;
        return raw;
    }

    /// <summary>
    /// Steps a frame first, so changes made just before the call are included. The result has one
    /// name per draw call, not per quad, in drawing order; a call without a texture reads as "-".
    /// </summary>
    private List<string> DrawnTextures()
    {
        _ui.Player.Step();
        return _ui.Renderer.LastFrame.Select(c => c.Texture?.name ?? "-").ToList();
    }

    [Fact]
    public void Canvases_draw_by_sorting_order_and_their_children_in_hierarchy_order()
    {
        var high = _ui.NewCanvas("High", 5);
        Raw("h1", high.transform, Vector2.zero, new Vector2(10, 10), Tex("h1"));
        var parent = Raw("m1", _ui.Root, Vector2.zero, new Vector2(10, 10), Tex("m1"));
        Raw("m1a", parent.transform, Vector2.zero, new Vector2(10, 10), Tex("m1a"));
        var m2 = Raw("m2", _ui.Root, Vector2.zero, new Vector2(10, 10), Tex("m2"));
        var low = _ui.NewCanvas("Low", -1);
        Raw("l1", low.transform, Vector2.zero, new Vector2(10, 10), Tex("l1"));

        // A nested canvas that overrides sorting leaves its parent's order and joins the sorted canvases.
        var nested = UIScene.Rect("Nested", m2.transform, Vector2.zero, new Vector2(10, 10), typeof(Canvas)).GetComponent<Canvas>()!;
        nested.overrideSorting = true;
        nested.sortingOrder = 10;
        Raw("n1", nested.transform, Vector2.zero, new Vector2(10, 10), Tex("n1"));

        // The canvases sort as -1, the scene's own, 5, 10. All the quads lie on the same spot and
        // have different textures, so no batching can hide or change the order.
        Assert.Equal(["l1", "m1", "m1a", "m2", "h1", "n1"], DrawnTextures());

        // Moving m1 to the end takes its child m1a along, and -5 puts the high canvas before the
        // low one at -1. The nested canvas keeps its place at 10 wherever its parent goes.
        parent.transform.SetAsLastSibling();
        high.sortingOrder = -5;
        Assert.Equal(["h1", "l1", "m2", "m1", "m1a", "n1"], DrawnTextures());
    }

    [Fact]
    public void A_masked_child_is_scissored_to_the_mask_and_nested_masks_intersect()
    {
        var mask = UIScene.Image("Mask", _ui.Root, new Vector2(-50, 0), new Vector2(200, 100));
        mask.sceneObject.AddComponent<Mask>();
        var inner = UIScene.Rect("Inner", mask.transform, new Vector2(100, 0), new Vector2(200, 200), typeof(RectMask2D));
        var child = Raw("Child", mask.transform, Vector2.zero, new Vector2(400, 400), Tex("child"));
        Raw("Deep", inner, Vector2.zero, new Vector2(400, 400), Tex("deep"));
        Raw("Outside", _ui.Root, Vector2.zero, new Vector2(10, 10), Tex("outside"));

        _ui.Player.Step();
        var calls = _ui.Renderer.LastFrame;

        // The first call is the mask's own graphic, which its mask does not clip.
        Assert.Null(calls[0].Scissor);
        // The mask spans -150..50 in x and -50..50 in y around the canvas centre, which gives the
        // pixel rectangle 517, 325, 200, 100. The 400 by 400 child is cut to it.
        Assert.Equal(new RectInt(667 - 150, 375 - 50, 200, 100), calls.Single(c => c.Texture?.name == "child").Scissor);

        // The inner mask spans 617..817 in x, the outer 517..717: the intersection is 617..717.
        Assert.Equal(new RectInt(617, 375 - 50, 100, 100), calls.Single(c => c.Texture?.name == "deep").Scissor);
        Assert.Null(calls.Single(c => c.Texture?.name == "outside").Scissor);

        // Without its graphic shown, the mask still clips.
        mask.GetComponent<Mask>()!.showMaskGraphic = false;
        child.rectTransform.anchoredPosition = new Vector2(1000, 0);
        // The child's left edge is now at 750 and the mask ends at 50, so the child should produce
        // no call at all. A "-" would mean that the mask's untextured graphic was still drawn.
        var names = DrawnTextures();
        Assert.DoesNotContain("-", names);
        Assert.DoesNotContain("child", names);
    }

    [Fact]
    public void An_invisible_group_an_inactive_object_and_a_disabled_graphic_draw_nothing()
    {
        var group = UIScene.Rect("Group", _ui.Root, Vector2.zero, new Vector2(100, 100), typeof(CanvasGroup)).GetComponent<CanvasGroup>()!;
        Raw("InGroup", group.transform, Vector2.zero, new Vector2(10, 10), Tex("in-group"));
        var inactive = Raw("Inactive", _ui.Root, Vector2.zero, new Vector2(10, 10), Tex("inactive"));
        var disabled = Raw("Disabled", _ui.Root, Vector2.zero, new Vector2(10, 10), Tex("disabled"));
        // Shows that all three draw to begin with, so the empty frame at the end comes from the
        // changes made in between.
        Assert.Equal(["in-group", "inactive", "disabled"], DrawnTextures());

        group.alpha = 0.5f;
        _ui.Player.Step();
        // Half of 255 is 127.5, and the conversion to a byte drops the fraction.
        Assert.Equal(127, _ui.Renderer.LastFrame[0].Vertices[0].color.a);

        group.alpha = 0f;
        inactive.sceneObject.SetActive(false);
        disabled.enabled = false;
        Assert.Empty(DrawnTextures());
        Assert.Equal(0, _ui.Renderer.LastFrameDrawCalls);
    }

    [Fact]
    public void Consecutive_quads_of_one_texture_batch_into_one_call_and_a_different_texture_breaks_the_batch_only_where_it_overlaps()
    {
        var shared = Tex("shared");
        for (var i = 0; i < 3; i++)
        {
            Raw($"R{i}", _ui.Root, new Vector2(i * 20, 0), new Vector2(10, 10), shared);
        }

        _ui.Player.Step();
        var call = Assert.Single(_ui.Renderer.LastFrame);
        // Three quads give 3 * 4 vertices and 3 * 2 triangles. They sit at x 0, 20 and 40, each 10
        // wide, so together they span -5..45, the width of 50 in the bounds.
        Assert.Equal(12, call.VertexCount);
        Assert.Equal(6, call.TriangleCount);
        Assert.Equal(new Rect(667 - 5, 375 - 5, 50, 10), call.Bounds);

        // Drawn between R0 and R1 and on top of R0 only: the quads it does not cover stay in R0's batch.
        var other = Raw("Other", _ui.Root, Vector2.zero, new Vector2(10, 10), Tex("other"));
        other.transform.SetSiblingIndex(1);
        // R1 and R2 come after the other image in the hierarchy but do not touch it, so they can
        // be drawn before it, in R0's call.
        Assert.Equal(["shared", "other"], DrawnTextures());
        Assert.Equal(12, _ui.Renderer.LastFrame[0].VertexCount);

        // Covering R1 too, it must come between R0 and R1.
        other.rectTransform.sizeDelta = new Vector2(40, 10);
        // At 40 wide the other image spans -20..20 and reaches R1, which starts at 15. R1 can no
        // longer move ahead of it and opens a new call, which R2 joins.
        Assert.Equal(["shared", "other", "shared"], DrawnTextures());
        Assert.Equal(3, _ui.Renderer.LastFrameDrawCalls);
    }

    /// <summary>
    /// The first value picks a branch of the switch in the test below. A name without a case of its
    /// own falls into the default branch, which builds the two masks.
    /// </summary>
    public static TheoryData<string, string[]> Layouts => new()
    {
        // Plates with a label each, side by side: every plate in one call, every label in the next.
        { "plates and labels", ["plate", "label"] },
        // A label that reaches over the next plate must stay above it.
        { "label over the next plate", ["plate", "label", "plate", "label"] },
        // Two plates apart, under one label spanning both: the plates still share a call.
        { "one label over two plates", ["plate", "label"] },
        // Plates under two masks of the same rectangle share a scissor and so a call, across a label between them.
        { "two masks alike", ["plate", "label"] },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Pieces_regroup_by_texture_only_where_no_overlap_forbids_it(string layout, string[] expected)
    {
        var plate = Tex("plate");
        var label = Tex("label");
        switch (layout)
        {
            // Plates are 20 wide and 30 apart, and each label lies inside its own plate. No label
            // touches a later plate, so all the plates can go first.
            case "plates and labels":
                for (var i = 0; i < 4; i++)
                {
                    var p = Raw($"P{i}", _ui.Root, new Vector2(i * 30, 0), new Vector2(20, 20), plate);
                    Raw($"L{i}", p.transform, Vector2.zero, new Vector2(10, 10), label);
                }

                break;
            // L0 spans 5..25 and P1 spans 15..35, so P1 must wait for L0, and L1 must wait for P1.
            // Nothing can be merged and four calls remain.
            case "label over the next plate":
                var first = Raw("P0", _ui.Root, Vector2.zero, new Vector2(20, 20), plate);
                Raw("L0", first.transform, new Vector2(15, 0), new Vector2(20, 10), label);
                var second = Raw("P1", _ui.Root, new Vector2(25, 0), new Vector2(20, 20), plate);
                Raw("L1", second.transform, Vector2.zero, new Vector2(10, 10), label);
                break;
            case "one label over two plates":
                Raw("P0", _ui.Root, new Vector2(-20, 0), new Vector2(20, 20), plate);
                Raw("L", _ui.Root, Vector2.zero, new Vector2(60, 10), label);
                // Created last but moved before the label, which spans -30..30 and covers both
                // plates. Left after the label, this plate could not join the first one's call.
                Raw("P1", _ui.Root, new Vector2(20, 0), new Vector2(20, 20), plate).transform.SetSiblingIndex(1);
                break;
            default:
                // The masks are different objects with equal rectangles, so what counts is the
                // scissor's value. The label at x 200 touches neither plate, which lets P1 move
                // ahead of it into P0's call.
                var maskA = UIScene.Rect("MaskA", _ui.Root, Vector2.zero, new Vector2(100, 100), typeof(RectMask2D));
                Raw("P0", maskA, new Vector2(-20, 0), new Vector2(20, 20), plate);
                Raw("L0", _ui.Root, new Vector2(200, 0), new Vector2(10, 10), label);
                var maskB = UIScene.Rect("MaskB", _ui.Root, Vector2.zero, new Vector2(100, 100), typeof(RectMask2D));
                Raw("P1", maskB, new Vector2(20, 0), new Vector2(20, 20), plate);
                break;
        }

        Assert.Equal(expected, DrawnTextures());

        // However pieces were gathered or sent as they lay, each triangle still joins corners of one quad.
        foreach (var call in _ui.Renderer.LastFrame)
        {
            // Relies on each quad taking four vertices in a row, whatever order the indices refer
            // to them in.
            var quads = Enumerable.Range(0, call.VertexCount / 4).Select(q => BoundsOf(call.Vertices.Skip(q * 4).Take(4))).ToList();
            for (var t = 0; t < call.Indices.Length; t += 3)
            {
                var corners = call.Indices.Skip(t).Take(3).Select(i => call.Vertices[i]).ToArray();
                var box = BoundsOf(corners);
                // Any three corners of an upright rectangle span the whole of it. Indices that
                // mixed two quads would give a box that matches neither.
                Assert.Contains(box, quads);
                var (a, b, c) = (corners[0].position, corners[1].position, corners[2].position);
                // Half the cross product of two edges is the triangle's area, 200 for a 20 by 20
                // plate. The box check alone would accept two opposite corners with one repeated,
                // whose area is zero.
                var area = MathF.Abs(((b.x - a.x) * (c.y - a.y)) - ((c.x - a.x) * (b.y - a.y))) / 2f;
                Assert.Equal(box.width * box.height / 2f, area, 3);
            }
        }
    }

    /// <summary>
    /// Needs at least one vertex, since Min and Max throw on an empty sequence.
    /// </summary>
    private static Rect BoundsOf(IEnumerable<UIVertex> vertices)
    {
        var p = vertices.Select(v => v.position).ToArray();
        return Rect.MinMaxRect(p.Min(v => v.x), p.Min(v => v.y), p.Max(v => v.x), p.Max(v => v.y));
    }

    [Fact]
    public void Colour_and_transition_tints_reach_the_vertices_and_a_moved_element_draws_where_it_is()
    {
        var raw = Raw("R", _ui.Root, Vector2.zero, new Vector2(10, 10), Tex("t"));
        raw.color = new Color(1, 0, 0, 1);
        raw.CrossFadeColor(new Color(0.5f, 1, 1, 1), 0f, true, true);
        _ui.Player.Step();
        var v = _ui.Renderer.LastFrame[0].Vertices[0];
        // The two colours are multiplied channel by channel: red 1 * 0.5 becomes 127, while green
        // and blue stay 0 because the image's own are 0.
        Assert.Equal(new Color32(127, 0, 0, 255), v.color);

        raw.rectTransform.anchoredPosition = new Vector2(100, 50);
        _ui.Player.Step();
        Assert.Equal(new Rect(667 + 95, 375 + 45, 10, 10), _ui.Renderer.LastFrame[0].Bounds);
    }
}

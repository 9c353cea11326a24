using Felt.Rendering;
using Felt.UI;

namespace Felt.Spine.Tests;

public sealed class GraphicTests : IDisposable
{
    private readonly RecordingRenderer _renderer = new(200, 200);
    private readonly Player _player;

    public GraphicTests() => _player = new Player(new PlayerOptions { UsePreferences = false, Backend = new HeadlessBackend { Renderer = _renderer } });

    public void Dispose() => _player.Dispose();

    private SkeletonGraphic Graphic(string animation = "")
    {
        var data = Fixtures.Load(Fixtures.Json(
            """{ "name": "root" }""",
            """
            { "name": "under", "bone": "root", "attachment": "a" },
            { "name": "glow", "bone": "root", "attachment": "b", "blend": "additive" },
            { "name": "shade", "bone": "root", "attachment": "c", "blend": "multiply", "color": "ffffff80" }
            """,
            """
            { "name": "default", "attachments": {
                "under": { "a": { "path": "a", "width": 20, "height": 20 } },
                "glow": { "b": { "path": "b", "width": 20, "height": 20 } },
                "shade": { "c": { "path": "c", "width": 20, "height": 20 } }
            } }
            """,
            """ "move": { "bones": { "root": { "translate": [ { "time": 0 }, { "time": 1, "x": 30 } ] } } } """));
        var canvas = new SceneObject("Canvas", typeof(RectTransform), typeof(Canvas));
        var so = new SceneObject("spine", typeof(RectTransform));
        so.transform.SetParent(canvas.transform, false);
        var graphic = so.AddComponent<SkeletonGraphic>();
        graphic.skeletonDataAsset = data;
        graphic.MeshScale = 1f;
        graphic.startingAnimation = animation;
        graphic.Initialize(true);
        return graphic;
    }

    [Fact]
    public void Slots_draw_in_order_as_one_call_per_texture_and_blend_mode()
    {
        var graphic = Graphic();
        _player.Step();

        var calls = _renderer.LastFrame;
        Assert.Equal([BlendMode.Normal, BlendMode.Additive, BlendMode.Multiply], calls.Select(c => c.Blend));
        Assert.All(calls, c => Assert.Equal("fixture", c.Texture?.name));
        Assert.Equal(128, calls[2].Vertices[0].color.a);
        Assert.False(graphic.raycastTarget);
    }

    [Fact]
    public void The_graphic_advances_its_animation_each_frame()
    {
        var graphic = Graphic("move");
        _player.RunFrames(30);

        Assert.Equal(15f, graphic.Skeleton!.RootBone!.X, 2);
        var centre = _renderer.LastFrame[0].Bounds.center.x;
        _player.RunFrames(15);
        Assert.Equal(7.5f, _renderer.LastFrame[0].Bounds.center.x - centre, 2);
    }

    [Fact]
    public void Initialize_replaces_earlier_state_only_when_asked()
    {
        var graphic = Graphic("move");
        var first = graphic.Skeleton;

        graphic.Initialize(false);
        Assert.Same(first, graphic.Skeleton);
        graphic.Initialize(true);
        Assert.NotSame(first, graphic.Skeleton);
    }

    [Fact]
    public void A_skeleton_inside_a_mask_draws_once_its_rectangle_matches_its_bounds()
    {
        var graphic = Graphic();
        var mask = new SceneObject("Mask", typeof(RectTransform), typeof(RectMask2D));
        var rt = (RectTransform)mask.transform;
        rt.SetParent(graphic.transform.parent, false);
        rt.sizeDelta = new Vector2(100, 100);
        graphic.transform.SetParent(mask.transform, false);

        // Its origin is outside the mask, but the pictures around it reach in; a tiny rectangle there is culled.
        graphic.rectTransform.sizeDelta = new Vector2(2, 2);
        graphic.rectTransform.anchoredPosition = new Vector2(55, 0);
        _player.Step();

        Assert.Empty(_renderer.LastFrame);

        graphic.MatchRectTransformWithBounds();
        _player.Step();

        Assert.Equal(new Vector2(100, 100), graphic.rectTransform.sizeDelta);
        Assert.Equal(new Vector2(155, 100), (Vector2)graphic.transform.position);
        Assert.Equal(3, _renderer.LastFrame.Count);
        Assert.All(_renderer.LastFrame, c => Assert.NotNull(c.Scissor));
    }
}

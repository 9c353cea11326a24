/*
 * Checks how RatioFitter sizes a child from its parent or from its own width or height. Each test
 * opens its own scene at the screen size it needs and runs a frame before measuring. The cases
 * cover the modes on fixed screens, one test turns the screen while a background covers it, and
 * the last sets the mode from a template.
 */
using Felt.UI;

namespace Felt.Tests.UI;

public sealed class RatioFitterTests
{
    /// <summary>
    /// About 1.7787, the shape of a landscape screen of 1334 by 750.
    /// </summary>
    private const float Design = 1334f / 750f;

    // Parent (the canvas at the screen's size), mode, ratio, the child's size before, the size it takes.
    public static TheoryData<int, int, RatioFitter.AspectMode, float, Vector2, Vector2> Cases => new()
    {
        { 1334, 750, RatioFitter.AspectMode.EnvelopeParent, Design, new Vector2(10, 10), new Vector2(1334, 750) },
        { 750, 1334, RatioFitter.AspectMode.EnvelopeParent, Design, new Vector2(10, 10), new Vector2(1334f * 1334f / 750f, 1334) },
        { 2000, 750, RatioFitter.AspectMode.EnvelopeParent, Design, new Vector2(10, 10), new Vector2(2000, 2000f / Design) },
        { 750, 1334, RatioFitter.AspectMode.FitInParent, Design, new Vector2(10, 10), new Vector2(750, 750f / Design) },
        { 2000, 750, RatioFitter.AspectMode.FitInParent, Design, new Vector2(10, 10), new Vector2(750f * Design, 750) },
        { 800, 600, RatioFitter.AspectMode.WidthControlsHeight, 2f, new Vector2(300, 40), new Vector2(300, 150) },
        { 800, 600, RatioFitter.AspectMode.HeightControlsWidth, 0.5f, new Vector2(300, 40), new Vector2(20, 40) },
        { 800, 600, RatioFitter.AspectMode.None, 2f, new Vector2(300, 40), new Vector2(300, 40) },
    };

    /// <summary>
    /// Enveloping takes the larger of the two possible sizes and fitting the smaller. On a 750 by
    /// 1334 screen, filling the width gives 750 by about 421.7, which fits inside; filling the
    /// height gives about 2372.7 by 1334, which covers. The other modes ignore the parent: a width
    /// of 300 at ratio 2 gives a height of 150, and a height of 40 at ratio 0.5 gives a width of
    /// 20.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_mode_sizes_the_rectangle_to_its_ratio(int width, int height, RatioFitter.AspectMode mode, float ratio, Vector2 before, Vector2 expected)
    {
        using var ui = new UIScene(width, height);
        // Placed off centre, so that the check below shows the fitter moved it.
        var child = UIScene.Rect("Picture", ui.Root, new Vector2(30, -20), before);
        var fitter = child.sceneObject.AddComponent<RatioFitter>();
        fitter.aspectRatio = ratio;
        fitter.aspectMode = mode;

        ui.Player.Step();

        Assert.Equal(expected.x, child.rect.width, 1);
        Assert.Equal(expected.y, child.rect.height, 1);
        // Only the modes that measure the parent also take over the position, so the others are
        // checked by size alone.
        if (mode is RatioFitter.AspectMode.EnvelopeParent or RatioFitter.AspectMode.FitInParent)
        {
            // Centred on the parent, whatever position it had.
            Assert.Equal(ui.Root.rect.center.x, child.localPosition.x + child.rect.center.x, 1);
            Assert.Equal(ui.Root.rect.center.y, child.localPosition.y + child.rect.center.y, 1);
        }
    }

    [Fact]
    public void A_covering_background_follows_the_screen_when_the_phone_turns()
    {
        using var ui = new UIScene(1334, 750);
        var background = UIScene.Image("Background", ui.Root, Vector2.zero, new Vector2(1334, 750));
        var fitter = background.sceneObject.AddComponent<RatioFitter>();
        fitter.aspectRatio = Design;
        fitter.aspectMode = RatioFitter.AspectMode.EnvelopeParent;
        ui.Player.Step();
        Assert.Equal(new Vector2(1334, 750), background.rectTransform.rect.size);

        // Swaps width and height while the scene runs. The fitter is not touched, so the next
        // frame alone must bring the new size.
        Screen.SetResolution(750, 1334, false);
        ui.Player.Step();

        var picture = background.rectTransform.rect;
        Assert.Equal(1334, picture.height, 1);
        // The height of 1334 now decides, and the width grows to about 2372.7, far beyond the
        // screen's 750.
        Assert.Equal(1334f * Design, picture.width, 1);

        // What is drawn reaches every edge of the screen: no bands above or below.
        var corners = ui.Renderer.LastFrame.Single().Vertices.Select(v => v.position).ToArray();
        // Uses the drawn vertices and not the rectangle. Centred on x 375, the picture runs from
        // about -811 to 1561, past both sides.
        Assert.True(corners.Min(p => p.y) <= 0 && corners.Max(p => p.y) >= 1334, "the picture covers the screen's height");
        Assert.True(corners.Min(p => p.x) <= 0 && corners.Max(p => p.x) >= 750, "the picture covers the screen's width");
    }

    /// <summary>
    /// The template stores a size of 1334 by 750 for a screen of 750 by 1334. The height becomes
    /// 1334 only if the mode was read from its name and applied; otherwise it would stay at 750.
    /// </summary>
    [Fact]
    public void A_template_sets_the_mode_by_name()
    {
        using var ui = new UIScene(750, 1334);
        var made = ObjectTemplate.Instantiate("""
            {
              "format": "felt-template", "version": 1,
              "root": {
                "name": "Background",
                "transform": { "type": "RectTransform", "members": { "m_SizeDelta": [1334, 750] } },
                "components": [
                  { "type": "RatioFitter", "members": { "m_AspectMode": "EnvelopeParent", "m_AspectRatio": 1.7786667 } }
                ]
              }
            }
            """, ui.Root);

        ui.Player.Step();

        Assert.Equal(1334, ((RectTransform)made.transform).rect.height, 1);
    }
}

/*
 * Checks how a canvas scaler turns the screen size into a canvas scale, once by blending against a
 * 1334 by 750 reference and once with a fixed factor. Each test builds its own scene, sets up the
 * scaler and steps a frame before it reads the scale and the root rectangle. Root sizes are in
 * canvas units, while world corners and positions are in screen pixels.
 */
using Felt.UI;

namespace Felt.Tests.UI;

public sealed class CanvasScalerTests
{
    /// <summary>
    /// Match 0 takes the width ratio and match 1 the height ratio. For 750 by 1334 at 0.5 the
    /// ratios 0.562 and 1.779 are reciprocals, so their logarithms cancel and the scale is 1; a
    /// plain average would give about 1.17.
    /// </summary>
    public static TheoryData<int, int, float, float> Cases => new()
    {
        { 1334, 750, 0f, 1f },
        { 1334, 750, 0.5f, 1f },
        { 1334, 750, 1f, 1f },
        { 2668, 1500, 0f, 2f },
        { 2668, 1500, 0.5f, 2f },
        { 2668, 1500, 1f, 2f },
        { 750, 1334, 0f, 750f / 1334f },
        { 750, 1334, 0.5f, 1f },
        { 750, 1334, 1f, 1334f / 750f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Scale_with_screen_size_blends_width_and_height_in_log_space(int width, int height, float match, float expectedScale)
    {
        using var ui = new UIScene(width, height);
        var scaler = ui.Canvas.sceneObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1334, 750);
        scaler.matchWidthOrHeight = match;
        var corner = UIScene.Rect("Corner", ui.Root, Vector2.zero, new Vector2(100, 100));
        corner.anchorMin = corner.anchorMax = Vector2.one;
        corner.pivot = Vector2.one;

        ui.Player.Step();

        Assert.Equal(expectedScale, ui.Canvas.scaleFactor, 3);
        Assert.Equal(width >= height ? ScreenOrientation.Landscape : ScreenOrientation.Portrait, Screen.orientation);
        Assert.Equal(width / expectedScale, ui.Root.rect.width, 1);
        Assert.Equal(height / expectedScale, ui.Root.rect.height, 1);

        // A corner-anchored element stays in the screen's corner at its scaled size.
        var corners = new Vector3[4];
        corner.GetWorldCorners(corners);
        Assert.Equal(width, corners[2].x, 1);
        Assert.Equal(height, corners[2].y, 1);
        Assert.Equal(width - (100 * expectedScale), corners[0].x, 1);
    }

    [Fact]
    public void Constant_pixel_size_uses_its_scale_factor_and_a_resize_reaches_the_canvas()
    {
        using var ui = new UIScene(800, 600);
        var scaler = ui.Canvas.sceneObject.AddComponent<CanvasScaler>();
        scaler.scaleFactor = 2f;
        ui.Player.Step();
        Assert.Equal(400, ui.Root.rect.width, 2);

        Screen.SetResolution(1000, 500, false);
        ui.Player.Step();

        Assert.Equal(1000, Screen.width);
        Assert.Equal(ScreenOrientation.Landscape, Screen.orientation);
        Assert.Equal(500, ui.Root.rect.width, 2);
        Assert.Equal(250, ui.Root.rect.height, 2);
        // The root's position is the screen centre in pixels, 1000 / 2 and 500 / 2. It equals the
        // size in units above only because the scale is 2.
        Assert.Equal(new Vector3(500, 250, 0), ui.Root.position);
    }
}

using Felt.UI;

namespace Felt.Raylib.Tests.Screens;

/// <summary>
/// A test card of what the renderer must get right: sliced, filled and tinted images, texts in
/// several alignments and styles, and a rectangle mask clipping its content. 640×360.
/// </summary>
internal static class TestCard
{
    public const int Width = 640;
    public const int Height = 360;

    public static void Build(Scene scene)
    {
        var canvas = new SceneObject("Canvas", typeof(RectTransform), typeof(Canvas)).transform;
        var frame = Ui.Frame();
        var disc = Ui.Disc();
        var white = Ui.White();
        Ui.Image("background", canvas, 0, 0, Width, Height, null, new Color(0.11f, 0.06f, 0.21f, 1));

        // Sliced: corners keep their 8 px, edges and centre stretch.
        Ui.Image("sliced wide", canvas, 20, 250, 200, 90, frame, Color.white, Image.Type.Sliced);
        Ui.Image("sliced tall", canvas, 240, 220, 40, 120, frame, Color.white, Image.Type.Sliced);
        var hollow = Ui.Image("sliced hollow", canvas, 300, 250, 120, 90, frame, Color.white, Image.Type.Sliced);
        hollow.fillCenter = false;

        // Filled: horizontal, vertical and radial.
        var h = Ui.Image("fill horizontal", canvas, 20, 170, 160, 60, white, new Color(0.97f, 0.79f, 0.28f, 1), Image.Type.Filled);
        h.fillMethod = Image.FillMethod.Horizontal;
        h.fillAmount = 0.6f;
        var v = Ui.Image("fill vertical", canvas, 200, 130, 40, 100, white, new Color(0.12f, 0.64f, 0.36f, 1), Image.Type.Filled);
        v.fillMethod = Image.FillMethod.Vertical;
        v.fillAmount = 0.35f;
        var radial = Ui.Image("fill radial", canvas, 260, 130, 100, 100, disc, new Color(0.78f, 0.11f, 0.15f, 1), Image.Type.Filled);
        radial.fillMethod = Image.FillMethod.Radial360;
        radial.fillAmount = 0.7f;

        // Tinted and translucent over stripes.
        for (var i = 0; i < 6; i++)
        {
            Ui.Image("stripe" + i, canvas, 440 + (i * 30), 220, 15, 120, null, Color.white);
        }

        Ui.Image("tint", canvas, 450, 240, 160, 80, disc, new Color(0.48f, 0.29f, 0.82f, 0.6f));

        // Texts: alignments, sizes, bold and italic.
        Ui.Image("text box", canvas, 380, 20, 240, 180, null, new Color(0.23f, 0.11f, 0.44f, 1));
        Ui.Text("upper left", canvas, 380, 20, 240, 180, "Upper left", 18, TextAnchor.UpperLeft, Color.white);
        Ui.Text("middle", canvas, 380, 20, 240, 180, "1,250,000", 30, TextAnchor.MiddleCenter, new Color(0.97f, 0.79f, 0.28f, 1), FontStyle.Bold);
        Ui.Text("lower right", canvas, 380, 20, 240, 180, "Lower right", 16, TextAnchor.LowerRight, Color.white, FontStyle.Italic);

        // A rectangle mask: a large frame and a long text clipped to the window.
        var window = Ui.Rect("mask", canvas, 20, 20, 340, 90, typeof(Image), typeof(RectMask2D));
        window.GetComponent<Image>()!.color = new Color(0.05f, 0.03f, 0.1f, 1);
        Ui.Image("masked frame", window, -40, -30, 200, 150, frame, Color.white, Image.Type.Sliced);
        var clipped = Ui.Text("masked text", window, 150, 10, 400, 70, "Clipped by the mask: ABCDEFGHIJ", 26, TextAnchor.MiddleLeft, Color.white);
        clipped.horizontalOverflow = HorizontalWrapMode.Overflow;
    }
}

using Felt;
using Felt.UI;

namespace Felt.Raylib.Bench;

/// <summary>A screen of many UI elements: sliced plates with a label on each, in a grid.</summary>
internal static class UiScreen
{
    public static (List<Image> Images, List<Text> Texts) Build(int elements)
    {
        var canvas = new SceneObject("Canvas", typeof(RectTransform), typeof(Canvas)).transform;
        var sprite = Plate();
        var images = new List<Image>();
        var texts = new List<Text>();
        const int columns = 25;
        var rows = (int)Math.Ceiling(elements / 2.0 / columns);
        for (var i = 0; i < elements / 2; i++)
        {
            int col = i % columns, row = i / columns;
            var plate = new SceneObject("plate" + i, typeof(RectTransform), typeof(Image));
            var rt = (RectTransform)plate.transform;
            rt.SetParent(canvas, false);
            rt.anchorMin = rt.anchorMax = Vector2.zero;
            rt.pivot = Vector2.zero;
            rt.anchoredPosition = new Vector2(4 + (col * 53), 4 + (row * (742f / rows)));
            rt.sizeDelta = new Vector2(50, (742f / rows) - 4);
            var image = plate.GetComponent<Image>()!;
            image.sprite = sprite;
            image.type = Image.Type.Sliced;
            image.color = Color.HSVToRGB(i / (float)(elements / 2), 0.5f, 0.9f);
            images.Add(image);

            var label = new SceneObject("label" + i, typeof(RectTransform), typeof(Text));
            var lrt = (RectTransform)label.transform;
            lrt.SetParent(rt, false);
            lrt.anchorMin = Vector2.zero;
            lrt.anchorMax = Vector2.one;
            lrt.sizeDelta = Vector2.zero;
            var text = label.GetComponent<Text>()!;
            text.font = Font.Default;
            text.fontSize = 14;
            text.alignment = TextAnchor.MiddleCenter;
            text.color = Color.black;
            text.text = (i * 137 % 10000).ToString("N0", System.Globalization.CultureInfo.InvariantCulture);
            texts.Add(text);
        }

        return (images, texts);
    }

    /// <summary>Where each plate is, its colour and its label, as built.</summary>
    public static List<(Rect Rect, Color Color, string Text)> Describe(List<Image> images, List<Text> texts) =>
        images.Select((img, i) => (new Rect(img.rectTransform.anchoredPosition, img.rectTransform.sizeDelta), img.color, texts[i].text)).ToList();

    public static Color32[] PlatePixels()
    {
        var pixels = new Color32[32 * 32];
        for (var y = 0; y < 32; y++)
        {
            for (var x = 0; x < 32; x++)
            {
                var edge = Math.Min(Math.Min(x, 31 - x), Math.Min(y, 31 - y));
                pixels[(y * 32) + x] = edge < 2 ? new Color32(60, 40, 90, 255) : new Color32(255, 255, 255, 255);
            }
        }

        return pixels;
    }

    private static Sprite Plate()
    {
        var tex = new Texture2D(32, 32);
        tex.SetPixels32(PlatePixels());
        tex.Apply();
        return Sprite.Create(tex, new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f), 100, 0, SpriteMeshType.FullRect, new Vector4(8, 8, 8, 8));
    }
}

using Felt.UI;

namespace Felt.Raylib.Tests.Screens;

/// <summary>Small helpers to build UI for pixel tests: rectangles anchored to the bottom-left of their parent.</summary>
internal static class Ui
{
    public static RectTransform Rect(string name, Transform parent, float x, float y, float w, float h, params Type[] components)
    {
        var so = new SceneObject(name, [typeof(RectTransform), .. components]);
        var rt = (RectTransform)so.transform;
        rt.SetParent(parent, false);
        rt.anchorMin = rt.anchorMax = Vector2.zero;
        rt.pivot = Vector2.zero;
        rt.anchoredPosition = new Vector2(x, y);
        rt.sizeDelta = new Vector2(w, h);
        return rt;
    }

    public static Image Image(string name, Transform parent, float x, float y, float w, float h, Sprite? sprite, Color color, Image.Type type = Felt.UI.Image.Type.Simple)
    {
        var image = Rect(name, parent, x, y, w, h, typeof(Image)).GetComponent<Image>()!;
        image.sprite = sprite;
        image.type = type;
        image.color = color;
        return image;
    }

    public static Text Text(string name, Transform parent, float x, float y, float w, float h, string text, int size, TextAnchor alignment, Color color, FontStyle style = FontStyle.Normal)
    {
        var t = Rect(name, parent, x, y, w, h, typeof(Text)).GetComponent<Text>()!;
        t.font = Font.Default;
        t.fontSize = size;
        t.fontStyle = style;
        t.alignment = alignment;
        t.color = color;
        t.text = text;
        return t;
    }

    /// <summary>A 32×32 sprite with 8-pixel borders, each corner and edge its own colour, so a wrong slice shows.</summary>
    public static Sprite Frame()
    {
        var tex = new Texture2D(32, 32) { name = "frame", filterMode = FilterMode.Point };
        var pixels = new Color32[32 * 32];
        for (var y = 0; y < 32; y++)
        {
            for (var x = 0; x < 32; x++)
            {
                var col = x < 8 ? 0 : x < 24 ? 1 : 2;
                var row = y < 8 ? 0 : y < 24 ? 1 : 2;
                pixels[(y * 32) + x] = (col, row) switch
                {
                    (1, 1) => new Color32(255, 255, 255, 255),
                    (0, 0) => new Color32(230, 40, 40, 255),
                    (2, 0) => new Color32(40, 200, 60, 255),
                    (0, 2) => new Color32(50, 80, 230, 255),
                    (2, 2) => new Color32(250, 200, 40, 255),
                    _ => new Color32(120, 60, 160, 255),
                };
            }
        }

        tex.SetPixels32(pixels);
        tex.Apply();
        return Sprite.Create(tex, new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f), 100, 0, SpriteMeshType.FullRect, new Vector4(8, 8, 8, 8));
    }

    /// <summary>A plain white sprite: an image without a sprite ignores its fill settings.</summary>
    public static Sprite White()
    {
        var tex = new Texture2D(4, 4) { name = "white" };
        tex.SetPixels32(Enumerable.Repeat(new Color32(255, 255, 255, 255), 16).ToArray());
        tex.Apply();
        return Sprite.Create(tex, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
    }

    /// <summary>A soft white disc, for fills and tints.</summary>
    public static Sprite Disc()
    {
        var tex = new Texture2D(64, 64) { name = "disc" };
        var pixels = new Color32[64 * 64];
        for (var y = 0; y < 64; y++)
        {
            for (var x = 0; x < 64; x++)
            {
                var d = MathF.Sqrt(((x - 31.5f) * (x - 31.5f)) + ((y - 31.5f) * (y - 31.5f)));
                pixels[(y * 64) + x] = new Color32(255, 255, 255, (byte)(Math.Clamp(31.5f - d, 0, 1) * 255));
            }
        }

        tex.SetPixels32(pixels);
        tex.Apply();
        return Sprite.Create(tex, new Rect(0, 0, 64, 64), new Vector2(0.5f, 0.5f));
    }
}

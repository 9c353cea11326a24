using Felt;
using Felt.UI;

namespace Felt.Raylib.Bench;

/// <summary>N rotated, half-transparent sprites of one texture scattered over the canvas; the same
/// placement is handed to the raw drawing so both draw the same quads.</summary>
internal static class SpriteScreen
{
    public const int Size = 24;

    public static (Vector2 Position, float Angle)[] Placement(int count, int width, int height)
    {
        var random = new Random(7);
        return Enumerable.Range(0, count)
            .Select(_ => (new Vector2(random.Next(Size, width - Size), random.Next(Size, height - Size)), (float)(random.NextDouble() * 360)))
            .ToArray();
    }

    public static Color32[] Pixels()
    {
        var pixels = new Color32[32 * 32];
        for (var y = 0; y < 32; y++)
        {
            for (var x = 0; x < 32; x++)
            {
                var d = MathF.Sqrt(((x - 15.5f) * (x - 15.5f)) + ((y - 15.5f) * (y - 15.5f)));
                pixels[(y * 32) + x] = d < 15f ? new Color32((byte)(120 + (x * 4)), (byte)(80 + (y * 5)), 200, (byte)(255 - (d * 12))) : new Color32(0, 0, 0, 0);
            }
        }

        return pixels;
    }

    public static void Build((Vector2 Position, float Angle)[] placement)
    {
        var canvas = new SceneObject("Canvas", typeof(RectTransform), typeof(Canvas)).transform;
        var tex = new Texture2D(32, 32);
        tex.SetPixels32(Pixels());
        tex.Apply();
        var sprite = Sprite.Create(tex, new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f));
        for (var i = 0; i < placement.Length; i++)
        {
            var so = new SceneObject("s" + i, typeof(RectTransform), typeof(Image));
            var rt = (RectTransform)so.transform;
            rt.SetParent(canvas, false);
            rt.anchorMin = rt.anchorMax = Vector2.zero;
            rt.anchoredPosition = placement[i].Position;
            rt.sizeDelta = new Vector2(Size, Size);
            rt.localRotation = Quaternion.Euler(0, 0, placement[i].Angle);
            var image = so.GetComponent<Image>()!;
            image.sprite = sprite;
            image.color = new Color(1, 1, 1, 0.8f);
        }
    }
}

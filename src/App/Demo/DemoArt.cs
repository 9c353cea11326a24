using Felt;

namespace Casino.App;

/// <summary>
/// The demo screen's pictures, drawn in code at start-up: the background gradient and rounded,
/// glossy, nine-sliced sprites for buttons, panels and fields. Deterministic: the same every run.
/// </summary>
public static class DemoArt
{
    /// <summary>Sprite size and nine-slice border of the button and panel sprites.</summary>
    public const int SpriteSize = 96;
    public const int Border = 32;
    public const int Radius = 26;

    /// <summary>The background: deep violet at the top, night indigo at the bottom, a soft glow in the middle.</summary>
    public static Texture2D Background()
    {
        const int w = 64, h = 128;
        var tex = new Texture2D(w, h) { name = "background", wrapMode = TextureWrapMode.Clamp };
        var pixels = new Color32[w * h];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var t = y / (float)(h - 1);
                var c = Palette.Mix(Palette.NightIndigo, Palette.DeepViolet, MathF.Pow(t, 0.8f));
                float dx = (x - (w / 2f)) / (w / 2f), dy = (y - (h * 0.55f)) / (h / 2f);
                var glow = MathF.Max(0, 1 - MathF.Sqrt((dx * dx) + (dy * dy))) * 0.22f;
                pixels[(y * w) + x] = Palette.Mix(c, Palette.Hex(0x6A3FC0), glow);
            }
        }

        tex.SetPixels32(pixels);
        tex.Apply();
        return tex;
    }

    /// <summary>A thin gold bar, lighter along its top edge.</summary>
    public static Texture2D ProgressBar()
    {
        const int w = 4, h = 16;
        var tex = new Texture2D(w, h) { name = "progress" };
        var pixels = new Color32[w * h];
        for (var y = 0; y < h; y++)
        {
            var c = Palette.Mix(Palette.GoldShadow, Palette.Hex(0xFFE08A), y / (float)(h - 1));
            for (var x = 0; x < w; x++)
            {
                pixels[(y * w) + x] = c;
            }
        }

        tex.SetPixels32(pixels);
        tex.Apply();
        return tex;
    }

    /// <summary>A gold coin: a disc with a darker rim and a highlight.</summary>
    public static Texture2D Coin()
    {
        const int size = 64;
        var tex = new Texture2D(size, size) { name = "coin" };
        var pixels = new Color32[size * size];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                float dx = x + 0.5f - (size / 2f), dy = y + 0.5f - (size / 2f);
                var d = MathF.Sqrt((dx * dx) + (dy * dy));
                var outer = Math.Clamp((size / 2f) - 1 - d, 0, 1);
                var inner = Math.Clamp((size / 2f) - 7 - d, 0, 1);
                var shine = Math.Clamp(1 - (MathF.Sqrt(((dx + 8) * (dx + 8)) + ((dy - 8) * (dy - 8))) / 20f), 0, 1);
                var face = Palette.Mix(Palette.Gold, new Color32(255, 247, 214, 255), shine * 0.8f);
                var c = Palette.Mix(Palette.GoldShadow, face, inner);
                pixels[(y * size) + x] = new Color32(c.r, c.g, c.b, (byte)(outer * 255));
            }
        }

        tex.SetPixels32(pixels);
        tex.Apply();
        return tex;
    }

    /// <summary>A rounded glossy button: lighter at the top with a highlight band, a darker lip and soft shadow at the bottom.</summary>
    public static Sprite Button(string name, Color32 top, Color32 bottom, Color32 lip)
    {
        var tex = new Texture2D(SpriteSize, SpriteSize) { name = name };
        var pixels = new Color32[SpriteSize * SpriteSize];
        for (var y = 0; y < SpriteSize; y++)
        {
            for (var x = 0; x < SpriteSize; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;

                // Soft drop shadow under the body.
                var shadow = Coverage(px, py - 3f, 2, 2, SpriteSize - 2, SpriteSize - 4, Radius, soft: 3f) * 0.45f;

                // The lip: the body's darker bottom edge, seen below the face.
                var body = Coverage(px, py, 2, 4, SpriteSize - 2, SpriteSize - 2, Radius);
                var face = Coverage(px, py, 2, 9, SpriteSize - 2, SpriteSize - 2, Radius);
                var t = (py - 9) / (SpriteSize - 11f);
                var faceColour = Palette.Mix(bottom, top, Math.Clamp(t, 0, 1));

                // Gloss: a pale band over the upper half of the face.
                var gloss = Coverage(px, py, 8, SpriteSize * 0.52f, SpriteSize - 8, SpriteSize - 6, Radius - 6, soft: 1.5f);
                var glossStrength = 0.32f * Math.Clamp((py - (SpriteSize * 0.52f)) / (SpriteSize * 0.45f), 0, 1);
                faceColour = Palette.Mix(faceColour, new Color32(255, 255, 255, 255), gloss * glossStrength);

                var colour = Over(new Color32(10, 4, 24, (byte)(shadow * 255)), lip, body);
                colour = Over(colour, faceColour, face);
                pixels[(y * SpriteSize) + x] = colour;
            }
        }

        tex.SetPixels32(pixels);
        tex.Apply();
        return Sliced(tex, name);
    }

    public static Sprite GoldButton() => Button("button-gold", Palette.Hex(0xFFE08A), Palette.Gold, Palette.GoldShadow);

    public static Sprite VioletButton() => Button("button-violet", Palette.Hex(0x9B72F0), Palette.Violet, Palette.VioletShadow);

    /// <summary>A panel: dark translucent indigo with a thin gold rim.</summary>
    public static Sprite Panel() => Frame("panel", Palette.Hex(0x150B2C, 235), Palette.Gold, rim: 3f);

    /// <summary>A text field: darker inside, a pale violet rim.</summary>
    public static Sprite Field() => Frame("field", Palette.Hex(0x0E0720, 255), Palette.Hex(0x8E6BE0), rim: 2f);

    /// <summary>A list row: a faint violet plate without a rim.</summary>
    public static Sprite Row() => Frame("row", Palette.Hex(0x3A1C71, 200), Palette.Hex(0x3A1C71, 200), rim: 0f);

    private static Sprite Frame(string name, Color32 fill, Color32 rimColour, float rim)
    {
        var tex = new Texture2D(SpriteSize, SpriteSize) { name = name };
        var pixels = new Color32[SpriteSize * SpriteSize];
        for (var y = 0; y < SpriteSize; y++)
        {
            for (var x = 0; x < SpriteSize; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                var outer = Coverage(px, py, 1, 1, SpriteSize - 1, SpriteSize - 1, Radius - 4);
                var inner = rim > 0 ? Coverage(px, py, 1 + rim, 1 + rim, SpriteSize - 1 - rim, SpriteSize - 1 - rim, Radius - 4 - rim) : outer;
                var c = Over(new Color32(rimColour.r, rimColour.g, rimColour.b, 0), rimColour, outer);
                c = Over(c, fill, inner);
                pixels[(y * SpriteSize) + x] = c;
            }
        }

        tex.SetPixels32(pixels);
        tex.Apply();
        return Sliced(tex, name);
    }

    private static Sprite Sliced(Texture2D tex, string name)
    {
        var sprite = Sprite.Create(tex, new Rect(0, 0, SpriteSize, SpriteSize), new Vector2(0.5f, 0.5f), 100, 0, SpriteMeshType.FullRect, new Vector4(Border, Border, Border, Border));
        sprite.name = name;
        return sprite;
    }

    /// <summary>How much of the pixel at (px, py) a rounded rectangle covers (anti-aliased; <paramref name="soft"/> widens the edge).</summary>
    private static float Coverage(float px, float py, float x0, float y0, float x1, float y1, float radius, float soft = 1f)
    {
        float cx = (x0 + x1) / 2, cy = (y0 + y1) / 2;
        float hx = ((x1 - x0) / 2) - radius, hy = ((y1 - y0) / 2) - radius;
        float qx = MathF.Max(MathF.Abs(px - cx) - hx, 0), qy = MathF.Max(MathF.Abs(py - cy) - hy, 0);
        var outside = MathF.Max(MathF.Abs(px - cx) - hx, MathF.Abs(py - cy) - hy);
        var d = (qx > 0 || qy > 0 ? MathF.Sqrt((qx * qx) + (qy * qy)) : MathF.Min(outside, 0)) - radius;
        return Math.Clamp(0.5f - (d / soft), 0f, 1f);
    }

    /// <summary>Paints <paramref name="top"/> over <paramref name="below"/> with the given coverage (straight alpha).</summary>
    private static Color32 Over(Color32 below, Color32 top, float coverage)
    {
        var ta = top.a / 255f * coverage;
        var ba = below.a / 255f;
        var a = ta + (ba * (1 - ta));
        if (a <= 0)
        {
            return new Color32(top.r, top.g, top.b, 0);
        }

        byte Channel(byte t, byte b) => (byte)MathF.Round(((t * ta) + (b * ba * (1 - ta))) / a);
        return new Color32(Channel(top.r, below.r), Channel(top.g, below.g), Channel(top.b, below.b), (byte)MathF.Round(a * 255));
    }
}

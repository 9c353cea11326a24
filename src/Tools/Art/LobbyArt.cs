using Felt;

namespace Casino.Tools.Art;

/// <summary>The lobby's bottom-bar pictures: the daily wheel, its pointer and the guest's avatar.</summary>
internal static class LobbyArt
{
    /// <summary>Segments drawn on the wheel; the server's wheel has as many.</summary>
    public const int WheelSegments = 8;

    /// <summary>
    /// The wheel seen from the front: segments alternating ruby, violet and emerald with a gold
    /// divider between them, a gold rim with light bulbs and a hub. Segment 0 is centred at the top
    /// and the segments follow clockwise, so a turn of -360 * i / n degrees brings segment i up.
    /// </summary>
    public static Raster Wheel(int size = 512)
    {
        var r = new Raster(size, size);
        var c = new Vector2(size / 2f, size / 2f);
        var outer = size * 0.49f;
        var rim = size * 0.43f;
        Color[] faces = [Palette.Ruby, Palette.Violet, Palette.Emerald, Palette.VioletShadow];
        var step = Mathf.PI * 2f / WheelSegments;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var d = new Vector2(x + 0.5f, y + 0.5f) - c;
                var distance = d.magnitude;
                if (distance > outer + 1)
                {
                    continue;
                }

                var edge = Mathf.Clamp01(outer - distance + 0.5f);
                Color color;
                if (distance > rim)
                {
                    color = Color.Lerp(Palette.GoldShadow, Palette.Gold, Mathf.Clamp01((outer - distance) / (outer - rim)));
                }
                else
                {
                    // Clockwise from the top: the angle grows to the right of the top.
                    var angle = MathF.Atan2(d.x, d.y);
                    if (angle < 0)
                    {
                        angle += Mathf.PI * 2f;
                    }

                    var shifted = (angle + (step / 2f)) % (Mathf.PI * 2f);
                    var segment = (int)(shifted / step) % WheelSegments;
                    var within = (shifted % step) / step;
                    var face = faces[segment % faces.Length];
                    // Lighter towards the rim, darker at the hub, so the face reads as a dish.
                    color = Color.Lerp(face * 0.7f, face, distance / rim);
                    color.a = 1;
                    var divider = Mathf.Min(within, 1 - within) * step * distance;
                    if (divider < 3f)
                    {
                        color = Color.Lerp(Palette.Gold, color, Mathf.Clamp01(divider - 1.5f));
                    }
                }

                color.a *= edge;
                r[x, y] = color;
            }
        }

        for (var i = 0; i < WheelSegments * 2; i++)
        {
            var a = (Mathf.PI * 2f * i / (WheelSegments * 2)) + (step / 2f);
            var bulb = c + (new Vector2(MathF.Sin(a), MathF.Cos(a)) * ((outer + rim) / 2f));
            r.Circle(bulb, size * 0.014f, Palette.Cream);
            r.Glow(bulb, size * 0.03f, Color.white.WithAlpha(0.6f));
        }

        r.Circle(c, size * 0.09f, Palette.GoldShadow);
        r.Circle(c, size * 0.075f, Palette.Gold);
        r.Star(c, size * 0.05f, size * 0.022f, 5, Palette.Hex(0xB87A0E));
        return r;
    }

    /// <summary>A gold pointer aimed down at the wheel's top segment.</summary>
    public static Raster Pointer(int width = 72, int height = 96)
    {
        var r = new Raster(width, height);
        var tip = new Vector2(width / 2f, 4);
        var head = new Vector2(width / 2f, height - (width / 2f));
        r.Circle(head, (width / 2f) - 2, Palette.GoldShadow);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                // Between the tip and the round head, the sides narrow straight to the tip.
                var t = Mathf.Clamp01((y - tip.y) / (head.y - tip.y));
                var half = t * ((width / 2f) - 2);
                var offset = MathF.Abs(x + 0.5f - tip.x);
                if (y >= tip.y && y <= head.y && offset <= half)
                {
                    r[x, y] = Color.Lerp(Palette.GoldShadow, Palette.Gold, 1 - (offset / Mathf.Max(1, half)));
                }
            }
        }

        r.Circle(head, (width / 2f) - 8, Palette.Gold);
        r.Circle(head, width * 0.14f, Palette.Ruby);
        return r;
    }

    /// <summary>The avatar of a guest: a light silhouette on a violet disc with a gold ring.</summary>
    public static Raster GuestAvatar(int size = 128)
    {
        var r = new Raster(size, size);
        var c = new Vector2(size / 2f, size / 2f);
        r.Circle(c, size * 0.49f, Palette.Gold);
        r.Circle(c, size * 0.45f, Palette.VioletShadow);
        r.Circle(c + new Vector2(0, size * 0.1f), size * 0.17f, Palette.MutedText);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Shoulders: the lower half of an ellipse cut by the disc.
                var p = new Vector2(x + 0.5f, y + 0.5f);
                var e = new Vector2((p.x - c.x) / (size * 0.3f), (p.y - (c.y - (size * 0.3f))) / (size * 0.22f));
                if (e.sqrMagnitude <= 1 && Vector2.Distance(p, c) <= size * 0.45f)
                {
                    r[x, y] = Palette.MutedText;
                }
            }
        }

        return r;
    }
}

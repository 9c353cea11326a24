using System.Globalization;
using System.Runtime.InteropServices;

namespace Felt;

/// <summary>An RGBA colour with float components, normally in [0, 1].</summary>
[StructLayout(LayoutKind.Sequential)]
public struct Color : IEquatable<Color>, IFormattable
{
    public float r;
    public float g;
    public float b;
    public float a;

    public Color(float r, float g, float b, float a = 1f)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    public static Color white => new(1f, 1f, 1f, 1f);
    public static Color black => new(0f, 0f, 0f, 1f);
    public static Color red => new(1f, 0f, 0f, 1f);
    public static Color green => new(0f, 1f, 0f, 1f);
    public static Color blue => new(0f, 0f, 1f, 1f);

    /// <summary>The engines' warm yellow (255, 235, 4), not pure (1, 1, 0).</summary>
    public static Color yellow => new(1f, 0.92156863f, 0.015686275f, 1f);
    public static Color cyan => new(0f, 1f, 1f, 1f);
    public static Color magenta => new(1f, 0f, 1f, 1f);
    public static Color gray => new(0.5f, 0.5f, 0.5f, 1f);
    public static Color grey => new(0.5f, 0.5f, 0.5f, 1f);
    public static Color clear => new(0f, 0f, 0f, 0f);

    public float this[int index]
    {
        readonly get => index switch
        {
            0 => r,
            1 => g,
            2 => b,
            3 => a,
            _ => throw new IndexOutOfRangeException("Invalid Color index " + index + "; use 0 to 3."),
        };
        set
        {
            switch (index)
            {
                case 0: r = value; break;
                case 1: g = value; break;
                case 2: b = value; break;
                case 3: a = value; break;
                default: throw new IndexOutOfRangeException("Invalid Color index " + index + "; use 0 to 3.");
            }
        }
    }

    /// <summary>Perceived brightness (Rec. 601 weights).</summary>
    public readonly float grayscale => (0.299f * r) + (0.587f * g) + (0.114f * b);

    public readonly float maxColorComponent => MathF.Max(MathF.Max(r, g), b);

    public static Color Lerp(Color a, Color b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    public static Color LerpUnclamped(Color a, Color b, float t) =>
        new(a.r + ((b.r - a.r) * t), a.g + ((b.g - a.g) * t), a.b + ((b.b - a.b) * t), a.a + ((b.a - a.a) * t));

    /// <summary>The opaque colour of hue, saturation and value, each in [0, 1].</summary>
    public static Color HSVToRGB(float H, float S, float V) => HSVToRGB(H, S, V, true);

    /// <summary>As <see cref="HSVToRGB(float, float, float)"/>; without hdr the result is clamped to [0, 1].</summary>
    public static Color HSVToRGB(float H, float S, float V, bool hdr)
    {
        var c = white;
        if (S == 0f)
        {
            c.r = c.g = c.b = V;
        }
        else if (V == 0f)
        {
            c.r = c.g = c.b = 0f;
        }
        else
        {
            var h = (H - MathF.Floor(H)) * 6f;
            var sector = (int)MathF.Floor(h);
            var f = h - sector;
            var p = V * (1f - S);
            var q = V * (1f - (S * f));
            var t = V * (1f - (S * (1f - f)));
            (c.r, c.g, c.b) = sector switch
            {
                0 => (V, t, p),
                1 => (q, V, p),
                2 => (p, V, t),
                3 => (p, q, V),
                4 => (t, p, V),
                _ => (V, p, q),
            };
        }

        if (!hdr)
        {
            c.r = Mathf.Clamp01(c.r);
            c.g = Mathf.Clamp01(c.g);
            c.b = Mathf.Clamp01(c.b);
        }

        return c;
    }

    /// <summary>Hue, saturation and value of rgbColor, each in [0, 1] (hue 0 for greys).</summary>
    public static void RGBToHSV(Color rgbColor, out float H, out float S, out float V)
    {
        var max = rgbColor.maxColorComponent;
        var min = MathF.Min(MathF.Min(rgbColor.r, rgbColor.g), rgbColor.b);
        var delta = max - min;
        V = max;
        S = max > 0f ? delta / max : 0f;
        if (delta <= 0f)
        {
            H = 0f;
            return;
        }

        float h;
        if (max == rgbColor.r)
        {
            h = (rgbColor.g - rgbColor.b) / delta;
        }
        else if (max == rgbColor.g)
        {
            h = 2f + ((rgbColor.b - rgbColor.r) / delta);
        }
        else
        {
            h = 4f + ((rgbColor.r - rgbColor.g) / delta);
        }

        h /= 6f;
        H = h < 0f ? h + 1f : h;
    }

    public static Color operator +(Color a, Color b) => new(a.r + b.r, a.g + b.g, a.b + b.b, a.a + b.a);
    public static Color operator -(Color a, Color b) => new(a.r - b.r, a.g - b.g, a.b - b.b, a.a - b.a);
    public static Color operator *(Color a, Color b) => new(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a);
    public static Color operator *(Color a, float f) => new(a.r * f, a.g * f, a.b * f, a.a * f);
    public static Color operator *(float f, Color a) => new(a.r * f, a.g * f, a.b * f, a.a * f);
    public static Color operator /(Color a, float f) => new(a.r / f, a.g / f, a.b / f, a.a / f);

    /// <summary>Approximate, as for vectors.</summary>
    public static bool operator ==(Color lhs, Color rhs) => (Vector4)lhs == (Vector4)rhs;

    public static bool operator !=(Color lhs, Color rhs) => !(lhs == rhs);

    public static implicit operator Vector4(Color c) => new(c.r, c.g, c.b, c.a);

    public static implicit operator Color(Vector4 v) => new(v.x, v.y, v.z, v.w);

    /// <summary>Clamps to [0, 1] and rounds each component to the nearest byte.</summary>
    public static implicit operator Color32(Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    public static implicit operator Color(Color32 c) => new(c.r / 255f, c.g / 255f, c.b / 255f, c.a / 255f);

    private static byte ToByte(float f) => (byte)MathF.Round(Mathf.Clamp01(f) * 255f);

    /// <summary>Exact comparison, so that hashing agrees with equality.</summary>
    public readonly bool Equals(Color other) =>
        r.Equals(other.r) && g.Equals(other.g) && b.Equals(other.b) && a.Equals(other.a);

    public override readonly bool Equals(object? obj) => obj is Color other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);

    public override readonly string ToString() => ToString("F3", CultureInfo.InvariantCulture);

    public readonly string ToString(string? format) => ToString(format, CultureInfo.InvariantCulture);

    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        format ??= "F3";
        formatProvider ??= CultureInfo.InvariantCulture;
        return "RGBA(" + r.ToString(format, formatProvider) + ", " + g.ToString(format, formatProvider) + ", "
            + b.ToString(format, formatProvider) + ", " + a.ToString(format, formatProvider) + ")";
    }
}

using System.Runtime.InteropServices;
using Felt;

namespace Hexcore;

public static partial class HxTool
{
    /// <summary>The power of two closest to <paramref name="n"/> (the larger one on a tie; 1 for n up to 1).</summary>
    public static int GetNearestPower2(int n)
    {
        if (n <= 1)
        {
            return 1;
        }

        if (n >= 1 << 30)
        {
            return 1 << 30;
        }

        var upper = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)n);
        var lower = upper == n ? n : upper >> 1;
        return n - lower < upper - n ? lower : upper;
    }

    /// <summary>Whether <paramref name="n"/> is a positive power of two.</summary>
    public static bool CheckPow2(int n) => n > 0 && (n & (n - 1)) == 0;

    /// <summary>The greatest common divisor (always non-negative).</summary>
    public static int GetGCD(int a, int b)
    {
        long x = Math.Abs((long)a), y = Math.Abs((long)b);
        while (y != 0)
        {
            (x, y) = (y, x % y);
        }

        return (int)x;
    }

    /// <summary>The low 16 bits and high 16 bits packed into 32.</summary>
    public static uint MakeDword(ushort low, ushort high) => (uint)(low | (high << 16));

    public static ushort LoWord(uint value) => (ushort)(value & 0xFFFF);

    public static ushort HiWord(uint value) => (ushort)(value >> 16);

    /// <summary>Two 32-bit values packed into 64, <paramref name="low"/> in the low half.</summary>
    public static long MakeLong(int low, int high) => ((long)high << 32) | (uint)low;

    public static int HiInt(long value) => (int)(value >> 32);

    public static int LowInt(long value) => (int)(value & 0xFFFFFFFF);

    /// <summary>An integer between <paramref name="a"/> and <paramref name="b"/>, rounded, with t clamped to 0..1.</summary>
    public static int IntLerp(int a, int b, float t) => (int)Math.Round(a + ((double)b - a) * Math.Clamp(t, 0f, 1f));

    /// <summary>An integer in center ± wave, both ends included.</summary>
    public static int GetWaveRandomNumberInt(int center, int wave)
    {
        wave = Math.Abs(wave);
        return (int)Random.Shared.NextInt64((long)center - wave, (long)center + wave + 1);
    }

    /// <summary>A number in center ± wave.</summary>
    public static float GetWaveRandomNumber(float center, float wave) =>
        center + (float)((Random.Shared.NextDouble() * 2 - 1) * Math.Abs(wave));

    /// <summary>Whether <paramref name="value"/> lies in center ± wave.</summary>
    public static bool IsBetweenWave(float value, float center, float wave) => Math.Abs(value - center) <= Math.Abs(wave);

    /// <summary>"min,max", "min~max" or a single number, as (min, max); anything else is (0, 0).</summary>
    public static Vector2 ParseMinMaxNumber(string text)
    {
        var parts = (text ?? "").Split([',', '~', '|'], StringSplitOptions.TrimEntries);
        if (parts.Length is 1 or 2 && parts.All(IsNumber))
        {
            var min = float.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture);
            var max = float.Parse(parts[^1], System.Globalization.CultureInfo.InvariantCulture);
            return new Vector2(Math.Min(min, max), Math.Max(min, max));
        }

        return new Vector2(0f, 0f);
    }

    /// <summary>True with the chance <paramref name="chance"/> (0 never, 1 always).</summary>
    public static bool Probability(float chance) => Random.Shared.NextDouble() < chance;

    /// <summary>The bytes of a plain value type as laid out in memory.</summary>
    public static byte[] StructToBytes(object structure)
    {
        ArgumentNullException.ThrowIfNull(structure);
        var size = Marshal.SizeOf(structure);
        var buffer = Marshal.AllocHGlobal(size);
        try
        {
            Marshal.StructureToPtr(structure, buffer, false);
            var bytes = new byte[size];
            Marshal.Copy(buffer, bytes, 0, size);
            return bytes;
        }
        finally
        {
            Marshal.FreeHGlobal(buffer);
        }
    }
}

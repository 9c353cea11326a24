namespace Felt.Lua.Bench;

/// <summary>The host object every binding calls.</summary>
public sealed class BenchTarget
{
    public int Value { get; set; } = 7;

    public int Add(int a, int b) => a + b;

    public static int StaticAdd(int a, int b) => a + b;

    public float Len(BenchVec3 v) => v.X + v.Y + v.Z;
}

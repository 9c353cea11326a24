namespace Felt.Lua.Bench;

/// <summary>A host type with methods only: its members resolve from a plain table, with no lookup call.</summary>
public sealed class BenchMethodsOnly
{
    public int Add(int a, int b) => a + b;

    public float Len(BenchVec3 v) => v.X + v.Y + v.Z;
}

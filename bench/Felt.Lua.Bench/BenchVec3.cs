namespace Felt.Lua.Bench;

public struct BenchVec3(float x, float y, float z)
{
    public float X = x;
    public float Y = y;
    public float Z = z;
}

// Two types that share a short name, for the class tables a Lua environment makes when first named.
namespace Host.Tests.Lua.Pending.Alpha
{
    internal sealed class Widget
    {
        public int Size;

        public static Widget Make(int size) => new() { Size = size };
    }
}

namespace Host.Tests.Lua.Pending.Beta
{
    internal sealed class Widget
    {
        public static string Kind => "beta";
    }
}

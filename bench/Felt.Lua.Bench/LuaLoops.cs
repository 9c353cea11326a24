namespace Felt.Lua.Bench;

/// <summary>The Lua loops the three bindings run; each makes <c>n</c> calls of one kind.</summary>
internal static class LuaLoops
{
    public const string Bridge = @"
        local Target = CS.BenchTarget
        function inst(o, n) local s = 0 for i = 1, n do s = s + o:Add(i, 1) end return s end
        function stat(o, n) local f = Target.StaticAdd local s = 0 for i = 1, n do s = s + f(i, 1) end return s end
        function prop(o, n) local s = 0 for i = 1, n do s = s + o.Value end return s end
        function vec(o, n) local v = CS.BenchVec3(1, 2, 3) local s = 0 for i = 1, n do s = s + o:Len(v) end return s end
        function add(a, b) return a + b end
        function plain(o, n) local s = 0 for i = 1, n do s = s + o:Add(i, 1) end return s end
        function plainvec(o, n) local v = CS.BenchVec3(1, 2, 3) local s = 0 for i = 1, n do s = s + o:Len(v) end return s end";

    public const string NLua = @"
        function inst(o, n) local s = 0 for i = 1, n do s = s + o:Add(i, 1) end return s end
        function stat(o, n) local f = StaticAdd local s = 0 for i = 1, n do s = s + f(i, 1) end return s end
        function prop(o, n) local s = 0 for i = 1, n do s = s + o.Value end return s end
        function vec(o, n, v) local s = 0 for i = 1, n do s = s + o:Len(v) end return s end
        function add(a, b) return a + b end";

    public const string Floor = @"
        function inst(o, n) local f = f_add local s = 0 for i = 1, n do s = s + f(o, i, 1) end return s end
        function stat(o, n) local f = f_sadd local s = 0 for i = 1, n do s = s + f(i, 1) end return s end
        function prop(o, n) local f = f_value local s = 0 for i = 1, n do s = s + f(o) end return s end
        function vec(o, n) local v = f_vec() local f = f_len local s = 0 for i = 1, n do s = s + f(o, v) end return s end
        function add(a, b) return a + b end";
}

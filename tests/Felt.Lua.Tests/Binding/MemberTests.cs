using Felt.Lua.Tests.Core;
using Felt.Lua.Tests.Fixtures;

namespace Felt.Lua.Tests.Binding;

public class MemberTests : EnvFixture
{
    [Theory]
    [InlineData("return CS.Calc():Add(3, 4)", 7L)]
    [InlineData("return CS.Calc.Twice(21)", 42L)]
    [InlineData("return CS.Felt.Lua.Tests.Fixtures.Calc.Twice(2)", 4L)]
    [InlineData("return CS.Calc(5).Total", 5L)]
    [InlineData("local c = CS.Calc() c.Total = 9 return c.Total", 9L)]
    [InlineData("local c = CS.Calc() c.Label = 'x' return c.Label", "x")]
    [InlineData("return CS.Calc.Answer", 42L)]
    [InlineData("return CS.Calc():Greet('bob')", "hello bob")]
    [InlineData("return CS.Calc():Greet('bob', 'hi')", "hi bob")]
    [InlineData("return CS.Calc():Sum(1, 2, 3, 4)", 10L)]
    [InlineData("return CS.Calc():Sum()", 0L)]
    [InlineData("return CS.Calc()['abc']", "key:abc")]
    [InlineData("return CS.Calc.Inner():Hello()", "inner")]
    [InlineData("return CS.Inner():Hello()", "inner")]
    [InlineData("return CS.Mode.Fast", 5L)]
    [InlineData("return CS.Calc():Next(CS.Mode.Off)", 1L)]
    [InlineData("return CS.Calc():Next('Off')", 1L)]
    [InlineData("local c = CS.Calc() c.Mode = 5 return c.Mode", 5L)]
    [InlineData("return CS.Calc():TypeName(typeof(CS.Calc))", "Calc")]
    [InlineData("return tostring(CS.Vec3(1, 2, 3))", "(1, 2, 3)")]
    [InlineData("return CS.Calc():Apply(function(x) return x * 3 end, 5)", 15L)]
    [InlineData("local c = CS.Calc() return c:CallBack(function(o) return o == c end)", true)]
    [InlineData("return CS.Calc():Count({1, 2, 3})", 3L)]
    [InlineData("return CS.Calc():CountList({'a', 'b'})", 2L)]
    [InlineData("return CS.Calc():CountDict({a = 1, b = 2})", 3L)]
    [InlineData("return CS.Calc():Bytes('a\\0b')", "a\0b")]
    [InlineData("CS.Calc.Note = 'n' return CS.Calc.Note", "n")]
    [InlineData("return CS.Calc.Add(CS.Calc(), 1, 2)", 3L)]
    [InlineData("return CS.Nope", null)]
    [InlineData("return CS.Felt.Nope", null)]
    [InlineData("local c = CS.Calc() return c:Echo(c) == c", true)]
    public void Members(string code, object? expected) => Assert.Equal(expected, Eval(code));

    /// <summary>Members first run interpreted and are compiled once called often: the answers, the
    /// out and ref values and the errors must not change across that switch.</summary>
    [Theory]
    [InlineData("return c:Add(i, 2)", "i + 2")]
    [InlineData("local ok, v = c:TryParse(tostring(i)) return tostring(ok) .. v", "'true' .. i")]
    [InlineData("local a, b = c:Swap(i, 7) return a * 100 + b", "700 + i")]
    [InlineData("return c:Sum(i, i, 1)", "2 * i + 1")]
    [InlineData("return c:Greet('n' .. i)", "'hello n' .. i")]
    [InlineData("return CS.Vec3(i, 0, 0).X", "i")]
    [InlineData("local ok, e = pcall(c.Fail, c, 'boom' .. i) return tostring(e):match('boom%d+')", "'boom' .. i")]
    [InlineData("local ok, e = pcall(c.Add, c, 'x', i) return tostring(ok) .. tostring(e):match('Add') ", "'falseAdd'")]
    public void MembersAnswerAlikeBeforeAndAfterTheyAreCompiled(string call, string expected)
    {
        var wrong = Eval($$"""
            local c = CS.Calc()
            for i = 1, 60 do
                local got = (function() {{call}} end)()
                local want = {{expected}}
                if got ~= want then return i .. ': ' .. tostring(got) .. ' ~= ' .. tostring(want) end
            end
            return nil
            """);
        Assert.Null(wrong);
    }

    [Theory]
    [InlineData("return CS.Calc():Kind(1)", "int")]
    [InlineData("return CS.Calc():Kind(1.5)", "double")]
    [InlineData("return CS.Calc():Kind('s')", "string")]
    [InlineData("return CS.Calc():Kind(1, 2)", "int,int")]
    [InlineData("return CS.Calc():Kind(CS.Calc())", "calc")]
    public void OverloadsAreChosenByCountAndLuaType(string code, string expected) => Assert.Equal(expected, Eval(code));

    [Fact]
    public void OutAndRefValuesFollowTheReturnValue()
    {
        var r = Env.DoString("local c = CS.Calc() local ok, v = c:TryParse('12') local a, b = c:Swap(1, 2) return ok, v, a, b");
        Assert.Equal([true, 12L, 2L, 1L], r);
        Assert.Equal([true, "Init:3"], Env.DoString("local ok, ret = CS.Calc():ExecuteScript('abc', 'Init') return ok, ret"));
    }

    [Fact]
    public void StructsAreCopiedByValueAndSupportOperators()
    {
        var r = Env.DoString(@"
            local a = CS.Vec3(1, 2, 3)
            local b = a
            b.X = 10
            local s = a + CS.Vec3(1, 1, 1)
            return a.X, b.X, s.Y, (a * 2).Z, a == CS.Vec3(1, 2, 3), a == b, CS.Calc():Scale(CS.Vec3(3, 4, 0))");
        // b aliases the same Lua value, so setting its field changes it; arithmetic makes new values.
        Assert.Equal([10.0, 10.0, 3.0, 6.0, false, true, 5.0], r);
        var v = (Vec3)Eval("return CS.Calc():Make(1, 2, 3)")!;
        Assert.Equal(new Vec3(1, 2, 3), v);
    }

    [Fact]
    public void EventsRemoveTheListenerAddedWithTheSameFunction()
    {
        var r = Env.DoString(@"
            local c = CS.Calc()
            local seen = 0
            local f = function(v) seen = seen + v end
            c.Changed:Add(f)
            c:Raise(2)
            local during = c.ListenerCount
            c.Changed:Remove(f)
            c:Raise(5)
            local pings = 0
            local p = function() pings = pings + 1 end
            CS.Calc.Pinged:Add(p)
            CS.Calc.Ping()
            CS.Calc.Pinged:Remove(p)
            CS.Calc.Ping()
            return seen, during, c.ListenerCount, pings");
        Assert.Equal([2L, 1L, 0L, 1L], r);
    }

    [Fact]
    public void ListenersPassedAsDelegatesAreRemovedByTheSameFunction()
    {
        var r = Env.DoString(@"
            local c = CS.Calc()
            local got = {}
            local f = function(s) got[#got + 1] = s end
            local g = function(s) end
            c:AddListener(f)
            c:AddListener(g)
            c:Notify('a')
            local removedOther = c:RemoveListener(function(s) end)
            local removed = c:RemoveListener(f)
            c:Notify('b')
            return #got, got[1], removedOther, removed, c.ListenerTotal");
        Assert.Equal([1L, "a", false, true, 1L], r);
    }

    [Fact]
    public void SameHostObjectIsTheSameLuaValue()
    {
        var c = new Calc();
        Env.Globals.Set("a", c);
        Env.Globals.Set("b", c);
        Assert.Equal(true, Eval("return rawequal(a, b)"));
        Assert.Same(c, Eval("return a"));
    }

    [Fact]
    public void IsNullUsesTheHostPredicate()
    {
        var alive = new Calc();
        var dead = new Calc();
        Env.IsDestroyed = o => ReferenceEquals(o, dead);
        Env.Globals.Set("alive", alive);
        Env.Globals.Set("dead", dead);
        Assert.Equal([true, false, true, false], Env.DoString("return IsNull(nil), IsNull(alive), IsNull(dead), IsNull({})"));
    }

    [Fact]
    public void HostObjectsPassedToLuaAreReleasedWhenCollected()
    {
        for (var i = 0; i < 200; i++)
        {
            Env.Globals.Set("tmp", new Calc());
        }
        Env.DoString("tmp = nil");
        Env.FullGc();
        Env.FullGc();
        Assert.True(Env.LiveObjectCount < 10, $"{Env.LiveObjectCount} host objects still held");
    }
}

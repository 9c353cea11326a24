using Felt.Lua.Tests.Core;

namespace Felt.Lua.Tests.Binding;

public class ConversionTests : EnvFixture
{
    [Theory]
    [InlineData("return CS.Calc():TakeByte(255)", 255L)]
    [InlineData("return CS.Calc():TakeByte(2.0)", 2L)]
    [InlineData("return CS.Calc():TakeLong(math.maxinteger)", long.MaxValue)]
    [InlineData("return CS.Calc():TakeUInt(4294967295)", 4294967295L)]
    [InlineData("return CS.Calc():Echo(1.5)", 1.5)]
    [InlineData("return CS.Calc():Echo(nil)", null)]
    [InlineData("return CS.Calc():Echo(true)", true)]
    public void NumbersConvertToEveryNumericType(string code, object? expected) => Assert.Equal(expected, Eval(code));

    [Theory]
    [InlineData("CS.Calc():TakeByte(256)", "bad argument #1 'b' to 'Calc.TakeByte' (value 256 is out of range for Byte)")]
    [InlineData("CS.Calc():TakeByte(-1)", "value -1 is out of range for Byte")]
    [InlineData("CS.Calc():Add(1.5, 2)", "bad argument #1 'a' to 'Calc.Add' (number 1.5 has no integer representation)")]
    [InlineData("CS.Calc():Add(1, 'x')", "bad argument #2 'b' to 'Calc.Add' (number expected, got string)")]
    [InlineData("CS.Calc():Add(1)", "bad argument #2 'b' to 'Calc.Add' (number expected, got no value)")]
    [InlineData("CS.Calc():TakeUInt(-5)", "out of range for UInt32")]
    [InlineData("CS.Calc().Add(1, 2)", "bad self for 'Calc.Add'")]
    [InlineData("CS.Calc():Kind({})", "no overload of 'Calc.Kind' takes (table)")]
    [InlineData("CS.Calc():Scale(3)", "bad argument #1 'v' to 'Calc.Scale' (Vec3 expected, got integer)")]
    [InlineData("CS.Calc():Next('Medium')", "'Medium' is not a name of Mode")]
    [InlineData("CS.Calc():Count({1, 'x'})", "bad argument #1 'items' to 'Calc.Count'")]
    [InlineData("CS.Calc().Nothing = 1", "cannot set 'Nothing' on Calc")]
    public void WrongArgumentsNameTheParameterAndTheMethod(string code, string message)
    {
        var e = Assert.Throws<LuaException>(() => Env.DoString(code));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void TablesAndFunctionsComeBackAsReferences()
    {
        var r = Env.DoString("return {1, 2, x = 'y'}, function(a, b) return a + b, a * b end");
        using var t = Assert.IsType<LuaTable>(r[0]);
        using var f = Assert.IsType<LuaFunction>(r[1]);
        Assert.Equal(2L, t.Length);
        Assert.Equal("y", t.Get<string>("x"));
        Assert.Equal(2, t.Get<int>(2));
        Assert.Equal(3, t.Keys().Count);
        Assert.Equal([5L, 6L], f.Call(2, 3));
        Assert.Equal(7, f.Invoke<int, int, int>(3, 4));
        Assert.Equal(7, f.ToDelegate<Func<int, int, int>>()(3, 4));
        Assert.True(t.Reference > 0);
    }

    [Fact]
    public void ReferencesDoNotPileUp()
    {
        using var f = Env.DoString("return function(t) return t end")[0] as LuaFunction;
        void Round()
        {
            for (var i = 0; i < 5000; i++)
            {
                f!.Call(Env.NewTable());
            }
            GC.Collect();
            GC.WaitForPendingFinalizers();
            Env.FullGc();
        }
        // The first rounds grow the registry's array to its working size; later ones must reuse it.
        // Leaking the 10000 references of two rounds would cost well over a megabyte.
        Round();
        Round();
        var before = Env.MemoryInUse;
        Round();
        Round();
        Assert.True(Env.MemoryInUse - before < 200 * 1024, $"grew by {Env.MemoryInUse - before} bytes");
    }
}

using Felt.Lua.Tests.Fixtures;

namespace Felt.Lua.Tests.Core;

/// <summary>A fresh environment with the fixture types registered.</summary>
public abstract class EnvFixture : IDisposable
{
    protected EnvFixture()
    {
        LuaEnv.RegisterStruct<Vec3>();
        Env = new LuaEnv();
        Env.Register([typeof(Calc), typeof(Mode), typeof(Vec3), typeof(Calc.Inner)]);
    }

    protected LuaEnv Env { get; }

    protected object? Eval(string code) => Env.DoString(code) is { Length: > 0 } r ? r[0] : null;

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        if (disposing)
        {
            Env.Dispose();
        }
    }
}

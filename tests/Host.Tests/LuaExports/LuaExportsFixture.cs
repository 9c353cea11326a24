using System.Text;
using Casino.Testing.Host;
using Felt.Lua;
using Hexcore;
using Hexkit;

namespace Host.Tests.LuaExports;

/// <summary>A host sandbox whose scripts live in "Lua/", and so a fresh run with a fresh Lua module.</summary>
internal sealed class LuaExportsFixture : IDisposable
{
    public LuaExportsFixture() => Sandbox = new HostSandbox(appConfigs: "[Hexkit.Lua]\nLuaPath = Lua\n");

    public HostSandbox Sandbox { get; }

    public LuaEnv Env => LuaModule.Instance.ENV;

    /// <summary>Runs a chunk and gives its first result.</summary>
    public object? Lua(string code) => LuaModule.Instance.ExecuteScript(Encoding.UTF8.GetBytes(code), "test");

    public void Dispose() => Sandbox.Dispose();
}

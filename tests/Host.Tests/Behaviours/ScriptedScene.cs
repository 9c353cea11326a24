using System.Text;
using Casino.Testing.Host;
using Felt.Lua;
using Hexkit;

namespace Host.Tests.Behaviours;

/// <summary>
/// A host sandbox whose app package carries the given scripts under "assets/Lua/" (a fresh run, so
/// a fresh Lua module and no single-instance behaviours yet), and a Lua list "calls" that scripts append to.
/// </summary>
internal sealed class ScriptedScene : IDisposable
{
    public ScriptedScene(IDictionary<string, string> scripts)
    {
        var entries = scripts.ToDictionary(s => "assets/Lua/" + s.Key + ".lua.hx", s => Encoding.UTF8.GetBytes(s.Value));
        Sandbox = new HostSandbox(appConfigs: "[Hexkit.Lua]\nLuaPath = Lua\n", extraEntries: entries);
        Env.DoString("calls = {}", "=setup");
    }

    public HostSandbox Sandbox { get; }

    public static LuaEnv Env => LuaModule.Instance.ENV;

    /// <summary>What the scripts appended to the global list "calls", in order.</summary>
    public List<string> Calls
    {
        get
        {
            var list = (LuaTable)Env.Globals["calls"]!;
            var result = new List<string>();
            for (var i = 1; i <= list.Length; i++)
            {
                result.Add((string)list[i]!);
            }

            return result;
        }
    }

    public void ClearCalls() => Env.DoString("calls = {}", "=clear");

    /// <summary>The script source of the repository's built-in script <paramref name="name"/>, found from the test's own folder upwards.</summary>
    public static string BuiltInScript(string name)
    {
        var relative = Path.Combine("content", "assets", "Lua") + Path.DirectorySeparatorChar + name.Replace('/', Path.DirectorySeparatorChar) + ".lua.hx";
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, relative);
            if (File.Exists(candidate))
            {
                return File.ReadAllText(candidate);
            }
        }

        throw new FileNotFoundException("The built-in script is not in the repository above the test folder.", relative);
    }

    public void Dispose() => Sandbox.Dispose();
}

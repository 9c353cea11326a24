/*
 * Runs a list of script chunks against the host's exports and expects each to end in a
 * LuaException, with no file written and the Lua environment still working. The constructor sets
 * the path as the Lua global target and defines three helpers that build on one another:
 * fromobject leads to fromtype, and that to fromassembly, which tries to call File.CreateText by
 * reflection. A last test holds the other side, that types from typeof remain usable as arguments.
 */
using Felt.Lua;

namespace Host.Tests.LuaExports;

/// <summary>
/// The host's own exports hand scripts types, environments, writers and delegates: none of them
/// opens a way out. Each attempt would create the file <c>target</c> if it got through.
/// </summary>
public sealed class SandboxEscapeTests : IDisposable
{
    /// <summary>
    /// Invoke gets nil as its object because CreateText is static, and the table holds its single
    /// argument. The functions read target only when they are called.
    /// </summary>
    private const string Payloads = """
        function fromassembly(a)
          return a:GetType('System.IO.File'):GetMethod('CreateText'):Invoke(nil, { target })
        end
        function fromtype(t) return fromassembly(t:GetType().Assembly) end
        function fromobject(o) return fromtype(o:GetType()) end
        """;

    private readonly LuaExportsFixture _fx = new();
    /// <summary>
    /// A new folder for each test instance, so a file made in one case cannot be taken for the
    /// result of another.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("host-sandbox-").FullName;

    public SandboxEscapeTests()
    {
        _fx.Env.Globals["target"] = Target;
        _fx.Lua(Payloads);
    }

    private string Target => Path.Combine(_folder, "owned");

    public void Dispose()
    {
        _fx.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Each row pairs a label, used in the failure message, with a chunk. Some rows need no helper:
    /// they expect the call on the environment or the writer itself to fail.
    /// </summary>
    public static TheoryData<string, string> Escapes() => new()
    {
        { "typeof of an exported class", "fromassembly(typeof(CS.Felt.UI.Image).Assembly)" },
        { "typeof, then GetType", "fromtype(typeof(CS.Felt.UI.Image))" },
        { "GetType of a scene object", "fromobject(CS.SceneObject('probe'))" },
        { "GetType of a component found by type", "fromobject(CS.SceneObject('probe'):GetComponent(typeof(CS.Transform)))" },
        { "a type found by name", "fromtype(CS.HxTool.FindType('Felt.UI.Image'))" },
        { "a type kept in the cookie jar", "CS.Cookie.Set('t', typeof(CS.Image)) fromtype(CS.Cookie.Get('t'))" },
        { "the Lua environment", "CS.LuaModule.Instance.ENV:DoString('return 1')" },
        { "the Lua environment of the file loader", "CS.LoadLuaFiles.luaEnv:DoString('return 1')" },
        { "the engine's console writer", "CS.EngineLog.Console:WriteLine('owned')" },
        { "the configuration object", "fromobject(CS.AppEngine.PreloadConfigs())" },
        { "the window module's bridge", "fromobject(CS.UIModule.Instance.UiBridge)" },
        { "a delegate read back from a static property", "CS.UIModule.OnOpenEvent = function() end fromobject(CS.UIModule.OnOpenEvent.Method)" },
        { "a host task", "fromobject(CS.HxAsync._Thread(function() end))" },
        { "an exception caught by pcall", "local ok, e = pcall(function() CS.LuaModule.Instance:CallScript('Missing') end) fromobject(e)" },
    };

    [Theory]
    [MemberData(nameof(Escapes))]
    public void Every_road_out_of_the_host_exports_fails_with_an_error(string road, string code)
    {
        var e = Assert.Throws<LuaException>(() => _fx.Lua(code));
        Assert.NotEmpty(e.Message);
        Assert.False(File.Exists(Target), $"{road}: {Target} was written");
        // A refused chunk must not leave the environment broken for later scripts. Lua integers
        // arrive as long, hence 2L.
        Assert.Equal(2L, _fx.Lua("return 1 + 1"));
    }

    [Fact]
    public void Types_from_typeof_still_serve_the_calls_that_take_a_type()
    {
        // Guards against shutting types off too far: the component added by type must be found
        // again by that type and must point back to its holder.
        Assert.Equal(true, _fx.Lua("""
            local o = CS.SceneObject('holder')
            local image = o:AddComponent(typeof(CS.Felt.UI.Image))
            return o:GetComponent(typeof(CS.Felt.UI.Image)) == image and image.sceneObject == o
            """));
    }
}

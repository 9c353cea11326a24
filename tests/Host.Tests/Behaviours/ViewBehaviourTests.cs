/*
 * Checks how Lua scripts are tied to scene components: a view that fills a script's table from its
 * outlets, and a state component driven by its built-in script. The shared scene packs both
 * scripts and holds a global Lua list, so what happened inside Lua is read back as strings in call
 * order. The tests build objects, add the component, step the player, then compare table entries,
 * active flags and recorded calls.
 */
using Felt;
using Felt.Lua;
using Felt.UI;
using Hexkit;

namespace Host.Tests.Behaviours;

public sealed class ViewBehaviourTests : IDisposable
{
    private const string StatePath = "Common/Components/CocosStateBehaviour";

    /// <summary>
    /// Every generated function logs its name, whether self is the module's own table and whether a
    /// second argument arrived, so a proper call reads "Start:true:true".
    /// </summary>
    private readonly ScriptedScene _scene = new(new Dictionary<string, string>
    {
        ["Views/Panel"] = """
            local t = {}
            for _, fn in ipairs({ 'Awake', 'Start', 'Update', 'LateUpdate', 'OnEnable', 'OnDisable', 'OnDestroy' }) do
                t[fn] = function(self, b) calls[#calls + 1] = fn .. ':' .. tostring(self == t) .. ':' .. tostring(b ~= nil) end
            end
            return t
            """,
        [StatePath] = ScriptedScene.BuiltInScript(StatePath),
    });

    public void Dispose() => _scene.Dispose();

    private Player Player => _scene.Sandbox.Player;

    [Fact]
    public void A_view_binds_its_outlets_and_gets_no_per_frame_calls()
    {
        var root = new SceneObject("Panel", typeof(RectTransform));
        var title = new SceneObject("Title", typeof(RectTransform), typeof(Text));
        title.transform.SetParent(root.transform, false);
        var texture = new Texture2D(2, 2);
        var view = root.AddComponent<LuaUIViewBehaviour>();
        // The component type decides what lands in the table: the object, its transform or a
        // component on it. The texture is passed through although its declared type is Text; a
        // component the object lacks gives nil and a logged error.
        view.OutletInfos.AddRange(
        [
            new OutletInfo { Name = "titleObject", ComponentType = "Felt.SceneObject", Object = title },
            new OutletInfo { Name = "titleTransform", ComponentType = "Felt.Transform", Object = title },
            new OutletInfo { Name = "titleText", ComponentType = "Felt.UI.Text", Object = title },
            new OutletInfo { Name = "picture", ComponentType = "Felt.UI.Text", Object = texture },
            new OutletInfo { Name = "missing", ComponentType = "Felt.UI.Button", Object = title },
        ]);
        view.LuaPath = "Views/Panel";
        view.Init();
        var table = view.GetLuaTable()!;

        Assert.Same(title, table["titleObject"]);
        Assert.Same(title.transform, table["titleTransform"]);
        Assert.Same(title.GetComponent<Text>(), table["titleText"]);
        Assert.Same(texture, table["picture"]);
        Assert.Null(table["missing"]);
        Assert.Contains(_scene.Sandbox.Errors, e => e.Contains("Missing Component `Felt.UI.Button` at object `Title", StringComparison.Ordinal) && e.Contains("which named `missing`", StringComparison.Ordinal));

        // Of the seven logged functions only Start turns up after two frames, so neither Update
        // nor LateUpdate reached the script.
        Player.RunFrames(2);
        Assert.Equal(["Start:true:true"], _scene.Calls);
        Assert.Same(view, LuaUIViewBehaviour.Create(root, "Views/Panel"));
    }

    [Fact]
    public void The_built_in_state_component_shows_the_child_of_the_current_state()
    {
        var root = new SceneObject("Door");
        // ToArray matters: the array is enumerated again in the asserts, and a lazy query would
        // create new children each time.
        var states = new[] { "closed", "open", "locked" }.Select(n =>
        {
            var child = new SceneObject(n);
            child.transform.SetParent(root.transform, false);
            child.SetActive(n == "closed");
            return child;
        }).ToArray();
        var component = root.AddComponent<CocosStateBehaviour>();
        Player.Step();
        var table = component.getLuaCocosStateBehaviour()!;

        Assert.Equal(["closed"], component.CallLuaFunction("GetState", table));
        var changes = (LuaFunction)ScriptedScene.Env.DoString("return function(new, old) calls[#calls + 1] = old .. '>' .. new end", "=listener")[0]!;
        component.CallLuaFunction("SetStateListener", table, changes);

        Assert.Equal([true], component.CallLuaFunction("SetState", table, "open"));
        Assert.Equal([false, true, false], states.Select(s => s.activeSelf));
        // An unknown state returns false, leaves the children as they were and does not reach the
        // listener, which is why the next recorded change starts from "open".
        Assert.Equal([false], component.CallLuaFunction("SetState", table, "broken"));
        Assert.Equal([false, true, false], states.Select(s => s.activeSelf));
        Assert.Equal([true], component.CallLuaFunction("SetState", table, "locked"));
        Assert.Equal([false, false, true], states.Select(s => s.activeSelf));
        Assert.Equal(["closed>open", "open>locked"], _scene.Calls);
    }
}

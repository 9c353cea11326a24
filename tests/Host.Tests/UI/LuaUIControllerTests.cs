using Casino.Testing.Host;
using Felt;
using Felt.Lua;
using Felt.UI;
using Hexcore;
using Hexcore.UI;
using Hexkit;

namespace Host.Tests.UI;

/// <summary>How a window's script is bound: its table, <c>new</c>, the cache mode, outlets and the call-backs' failures.</summary>
public sealed class LuaUIControllerTests : IDisposable
{
    private const string OutletScript = """
        local M = {}
        function M:OnInit(controller)
          kinds = {}
          for _, key in ipairs({ "TitleObject", "TitleText", "TitleTransform", "GoButton", "Notes", "Missing" }) do
            kinds[key] = self[key] == nil and "nil" or tostring(self[key])
          end
        end
        function M:OnOpen() end
        return M
        """;

    private readonly UIWindowBox _box = new(
    [
        TestWindows.Noting("Plain"),
        TestWindows.WithScript("Fresh", TestWindows.FreshTableScript),
        TestWindows.WithScript("Bare", null),
        TestWindows.WithScript("NoTable", "return 42"),
        TestWindows.WithScript("NoInit", "return { OnOpen = function() end }"),
        TestWindows.WithScript("NoOpen", "return { OnInit = function() end }"),
        TestWindows.WithScript("OddOpen", "return { OnInit = function() end, OnOpen = 5 }"),
        TestWindows.WithScript("OddClose", "return { OnInit = function() end, OnOpen = function() end, OnClose = 'text' }"),
        TestWindows.WithScript("OddInit", "return { OnInit = true, OnOpen = function() end }"),
        TestWindows.WithScript("OddNew", "return { new = 1, OnInit = function() end, OnOpen = function() end }"),
        TestWindows.WithScript("Failing", "return { OnInit = function() end, OnOpen = function(self, why) error('open failed: ' .. why) end }"),
        TestWindows.Outlets("Outlets", OutletScript),
        TestWindows.Collection("Grouped"),
    ]);

    private static UIModule Module => UIWindowBox.Module;

    public void Dispose() => _box.Dispose();

    private LuaUIController Preload(string name)
    {
        var state = Module.PreLoadUIWindow(name, false);
        Assert.True(_box.StepUntilLoaded());
        return Assert.IsType<LuaUIController>(state.UIWindow);
    }

    [Fact]
    public void Without_new_one_module_table_receives_the_controller_and_every_call()
    {
        var controller = Preload("Plain");
        Module.OpenWindow("Plain", "a");
        var first = controller._luaTable!;
        Module.CloseWindow("Plain");
        Module.OpenWindow("Plain");

        Assert.True(LuaModule.Instance.TryImport("UI/Plain/Plain", out var module));
        Assert.True(RawEqual((LuaTable)module!, first));
        Assert.True(RawEqual(first, controller._luaTable!));
        Assert.Same(controller, first["Controller"]);
        Assert.Equal(1L, UIWindowBox.Globals["runs"]);
        Assert.Equal("UI/Plain/Plain", controller.UILuaPath);
    }

    [Fact]
    public void With_new_each_binding_gets_a_fresh_table_that_is_initialised_before_it_opens()
    {
        Module.OpenWindow("Fresh");
        Assert.True(_box.StepUntilLoaded());
        Module.CloseWindow("Fresh");

        Assert.Equal(["init#1", "init#2", "open#2", "init#3", "close#3"], UIWindowBox.Calls());
        var controller = (LuaUIController)Module.GetUIBase("Fresh")!;
        Assert.Equal(3L, controller._luaTable!["serial"]);
        Assert.Same(controller, controller._luaTable["owner"]);
    }

    [Theory]
    [InlineData(new object[0], "open:Plain,0")]
    [InlineData(new object[] { "a", 7L, true }, "open:Plain,3,a,7,true")]
    [InlineData(new object[] { 1.5 }, "open:Plain,1,1.5")]
    public void OnOpen_gets_the_table_then_exactly_the_open_arguments(object[] args, string expected)
    {
        Preload("Plain");
        Module.OpenWindow("Plain", args);

        Assert.Equal(expected, UIWindowBox.Calls()[^1]);
        Assert.Equal(args, ((LuaUIController)Module.GetOpenedWindow("Plain")!).LastOnOpenArgs);
    }

    [Fact]
    public void With_the_cache_off_every_binding_runs_the_script_file_again()
    {
        var controller = Preload("Plain");
        LuaModule.CacheMode = false;
        _box.Sandbox.ClearLogs();

        Module.OpenWindow("Plain");
        Module.CloseWindow("Plain");

        Assert.False(controller.IsCachedLuaTable);
        Assert.Equal(3L, UIWindowBox.Globals["runs"]);
        Assert.Equal(3, _box.Sandbox.Count("Reload Lua: UI/Plain/Plain"));

        controller.ClearLuaTableCache();
        Assert.Null(controller._luaTable);
    }

    [Fact]
    public void Outlets_bind_scene_objects_components_transforms_and_other_objects_and_report_a_missing_component()
    {
        var controller = Preload("Outlets");
        Module.OpenWindow("Outlets");

        var table = controller._luaTable!;
        var title = controller.transform.Find("Title")!;
        Assert.Same(title.sceneObject, table["TitleObject"]);
        Assert.Same(title.sceneObject.GetComponent<Text>(), table["TitleText"]);
        Assert.Same(title, table["TitleTransform"]);
        Assert.Same(controller.transform.Find("Go")!.sceneObject.GetComponent<Button>(), table["GoButton"]);
        Assert.Equal("window notes", Assert.IsType<TextAsset>(table["Notes"]).text);
        Assert.Null(table["Missing"]);
        Assert.Equal("Welcome", ((Text)table["TitleText"]!).text);
        Assert.Contains(
            "Missing Component `Felt.UI.Toggle` at object `Title (Felt.SceneObject)` which named `Missing`",
            _box.Sandbox.Errors.First(e => e.Contains("Missing Component", StringComparison.Ordinal)));

        var kinds = (LuaTable)UIWindowBox.Globals["kinds"]!;
        Assert.Equal("nil", kinds["Missing"]);
        Assert.NotEqual("nil", kinds["GoButton"]);
    }

    [Fact]
    public void A_collection_applies_its_outlets_in_order_instead_of_a_lone_outlet()
    {
        var controller = Preload("Grouped");
        Module.OpenWindow("Grouped");

        var table = controller._luaTable!;
        Assert.IsType<RectTransform>(table["LeftRect"]);
        Assert.Same(controller.transform.Find("Right")!.sceneObject, table["RightObject"]);
        Assert.Null(table["IgnoredBesideACollection"]);
    }

    [Theory]
    [InlineData("Felt.Transform", typeof(Transform))]
    [InlineData("Felt.UI.RectTransform", typeof(RectTransform))]
    [InlineData("Felt.UI.Canvas", typeof(Canvas))]
    [InlineData("Felt.SceneObject", typeof(SceneObject))]
    [InlineData("Felt.EventSystems.GraphicRaycaster", typeof(Felt.EventSystems.GraphicRaycaster))]
    public void The_single_outlet_style_knows_the_rectangle_transform_and_canvas_names(string componentType, Type expected)
    {
        var controller = Preload("Outlets");
        var outlet = controller.GetComponent<UILuaOutlet>()!;
        outlet.OutletInfos = [new OutletInfo { Name = "Bound", ComponentType = componentType, Object = controller.sceneObject }];
        var table = LuaModule.Instance.ENV.NewTable();

        controller.SetOutletSingle(table);
        controller.SetOutletSingle(null);

        Assert.IsAssignableFrom(expected, table["Bound"]);
    }

    [Fact]
    public void A_missing_script_only_warns_and_the_window_still_shows_and_hides()
    {
        var state = Module.OpenWindow("Bare", 1);
        Assert.True(_box.StepUntilLoaded());

        Assert.True(Module.IsOpen("Bare"));
        Assert.Equal(1, _box.Sandbox.Count("Import UI Lua Script failed: UI/Bare/Bare"));
        Module.CloseWindow("Bare");
        Assert.False(state.UIWindow!.sceneObject.activeSelf);
        Assert.Equal(1, _box.Sandbox.Count("Import UI Lua Script failed"));
    }

    [Theory]
    [InlineData("NoTable", "Assert Failed! NoTable Script Must Return Lua Table with functions!")]
    [InlineData("NoInit", "Assert Failed! Must have OnInit function - NoInit")]
    public void A_script_without_a_table_or_OnInit_fails_the_assertion_at_the_open(string name, string message)
    {
        Preload(name);

        var ex = Assert.Throws<AssertionException>(() => Module.OpenWindow(name));
        Assert.Equal(message, ex.Message);
        Assert.Contains(_box.Sandbox.Errors, e => e.Contains(message, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("OddOpen", "no such function OnOpen")]
    [InlineData("OddClose", "no such function OnClose")]
    [InlineData("OddInit", "no such function OnInit")]
    [InlineData("OddNew", "no such function new")]
    public void A_call_back_field_that_is_no_function_raises_no_such_function(string name, string message)
    {
        Preload(name);

        var ex = Assert.Throws<LuaException>(() =>
        {
            Module.OpenWindow(name);
            Module.CloseWindow(name);
        });
        Assert.Equal(message, ex.Message);
    }

    [Fact]
    public void A_missing_OnOpen_is_an_error_line_and_a_Lua_error_reaches_the_caller()
    {
        Preload("NoOpen");
        Module.OpenWindow("NoOpen");
        Assert.True(Module.IsOpen("NoOpen"));
        Assert.Equal(1, _box.Sandbox.Count("Not Exists `OnOpen` in lua: NoOpen"));

        Preload("Failing");
        var ex = Assert.Throws<LuaException>(() => Module.OpenWindow("Failing", "because"));
        Assert.Contains("open failed: because", ex.Message);
    }

    [Fact]
    public void Controls_are_found_by_path_name_and_depth_first_order()
    {
        var controller = Preload("Outlets");
        var label = controller.transform.Find("Body/Label")!.sceneObject;

        Assert.Same(label, controller.GetControl(typeof(SceneObject), "Body/Label"));
        Assert.Same(label, controller.GetControl("Felt.SceneObject", "Body/Label"));
        Assert.IsType<Button>(controller.GetControl("Felt.UI.Button", "Go"));
        Assert.IsType<Text>(controller.GetControl<Text>("Title"));
        Assert.Null(controller.GetControl(typeof(SceneObject), "Body/Nothing"));
        Assert.Null(controller.GetControl("Felt.UI.Text", "Nothing"));
        Assert.Equal(1, _box.Sandbox.Errors.Count(e => e.Contains("Control Error: Body/Nothing", StringComparison.Ordinal)));
        Assert.Equal(1, _box.Sandbox.Warnings.Count(w => w.Contains("Get UI<Felt.UI.Text> Control Error: Nothing", StringComparison.Ordinal)));

        // Two objects named "Label": the first reached depth-first is Body's child, before the later sibling.
        var late = new SceneObject("Label");
        late.transform.SetParent(controller.transform, false);
        Assert.Same(label, controller.FindSceneObject("Label"));
        Assert.IsType<Button>(controller.FindControl<Button>("Go"));
        Assert.Null(controller.FindSceneObject("Nobody"));
        Assert.Equal(1, _box.Sandbox.Count("Find GemeObject Error: Nobody"));
        Assert.Null(controller.FindControl<Toggle>("Go"));
        Assert.Equal(1, _box.Sandbox.Count("Find UI Control Error: Go"));

        var body = controller.transform.Find("Body")!.sceneObject;
        controller.DestroySceneObjectChildren(body);
        _box.Player.Step();
        Assert.Equal(0, body.transform.childCount);
        Assert.True(label.IsDestroyed);

        Assert.Equal(7, controller.GetFromArgs<int>([7L], 0));
        Assert.Equal("x", controller.GetFromArgs<string>(["x"], 0));
        Assert.Null(controller.GetFromArgs<string>([], 2, false));
    }

    private static bool RawEqual(LuaTable a, LuaTable b)
    {
        var probe = LuaModule.Instance.ENV.LoadString("local a, b = ...; return rawequal(a, b)");
        return probe.Call(a, b)[0] is true;
    }
}

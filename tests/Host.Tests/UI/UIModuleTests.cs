/*
 * Exercises UIModule's window life cycle against templates and scripts loaded over several frames.
 * A typical test asks for windows, steps the box until loading ends, then compares two ordered
 * records: UIWindowBox.Calls, written by the Lua scripts, and _events, written by the module's
 * static hooks. They differ on purpose, since a script's OnInit runs at each binding while the
 * init event marks a window's first arrival. xUnit makes a new instance per test, so the box and
 * the event list start fresh.
 */
using Casino.Testing.Host;
using Felt;
using Hexcore;
using Hexcore.UI;
using Hexkit;

namespace Host.Tests.UI;

/// <summary>Opening, closing, queued call-backs, preloads, reloads and destruction of windows loaded from real bundles.</summary>
public sealed class UIModuleTests : IDisposable
{
    /// <summary>
    /// "Absent", "Nowhere" and "Unknown" must stay out of this list, because tests use them as
    /// names with nothing behind them. "Broken" raises its error during initialisation, after its
    /// template has loaded.
    /// </summary>
    private readonly UIWindowBox _box = new(
    [
        TestWindows.Noting("Plain"),
        TestWindows.Noting("Other"),
        TestWindows.Placed("Placed"),
        TestWindows.Placed("PlacedToo"),
        TestWindows.WithScript("Broken", "return { OnInit = function() error('init failed on purpose') end, OnOpen = function() end }"),
    ]);

    private readonly List<string> _events = new();

    public UIModuleTests()
    {
        // Plain assignment replaces whatever handler an earlier test left in these static hooks;
        // adding instead would keep feeding that test's list.
        UIModule.OnInitEvent = c => _events.Add("init-event:" + c.UIName);
        UIModule.OnOpenEvent = c => _events.Add("open-event:" + c.UIName);
        UIModule.OnCloseEvent = c => _events.Add("close-event:" + c.UIName);
    }

    private static UIModule Module => UIWindowBox.Module;

    public void Dispose() => _box.Dispose();

    [Fact]
    public void Two_opens_in_one_frame_load_once_and_open_once_with_the_second_arguments()
    {
        // The second call finds the state of the first still loading, so it swaps in its own
        // arguments and starts no new load.
        var first = Module.OpenWindow("Plain", "first");
        var second = Module.OpenWindow("Plain", "second", 2);
        Assert.Same(first, second);
        Assert.Equal(1, Module.LoadingUICount);
        Assert.True(_box.StepUntilLoaded());

        // The script is initialised twice, once on arrival and once when the open binds it again.
        // The 2 after the name is the argument count, and nothing of "first" remains.
        Assert.Equal(["init:Plain", "init:Plain", "open:Plain,2,second,2"], UIWindowBox.Calls());
        Assert.Equal(["init-event:Plain", "open-event:Plain"], _events);
        // Two requests hold a single reference on the template, so one destroy is enough to
        // release it.
        Assert.Equal(1, AbstractResourceLoader.Find<StaticAssetLoader>("UI/Plain.prefab")!.RefCount);
        var root = SceneObject.Find(UIModule.UIRootName)!;
        Assert.Equal(1, root.transform.childCount);
        Assert.Same(first.UIWindow!.sceneObject, root.transform.GetChild(0).sceneObject);
        Assert.Equal("Plain", first.UIWindow.sceneObject.name);
        Assert.True(Module.IsOpen("Plain"));
        Assert.True(first.isOnInit);
        Assert.IsType<LuaUIController>(first.UIWindow);
        Assert.Equal("Plain", first.UIWindow.UITemplateName);
    }

    [Fact]
    public void A_window_arrives_in_the_frame_after_its_bundle_bytes_whatever_the_loaders_between()
    {
        var state = Module.OpenWindow("Plain", "x");
        // The lookup comes before any frame has run, so the open itself must have created the
        // whole chain of loaders down to the bytes.
        var bytes = AbstractResourceLoader.Find<HotBytesLoader>("Bundles/Android/ui/plain.prefab.hx");
        Assert.NotNull(bytes);
        Assert.True(_box.Sandbox.StepUntil(() => bytes.IsCompleted));

        // The bundle opens, and its asset is asked for, in the frame the bytes came; the asset
        // request ends in the next, and the loaders waiting on it (file, copy, window) with it.
        Assert.True(state.IsLoading);
        // Exactly one frame is stepped here; a loader that added a frame of delay would leave the
        // state loading and fail the next assert.
        _box.Player.Step();
        Assert.False(state.IsLoading);
        Assert.True(Module.IsOpen("Plain"));
        Assert.Equal(1, _box.Sandbox.Count("Window 'Plain' loaded in "));
    }

    [Fact]
    public void Closing_before_the_template_arrives_leaves_the_window_initialised_and_closed()
    {
        var state = Module.OpenWindow("Plain", "x");
        // The close can't act on a window that is not there yet, so it is remembered and cancels
        // the pending open.
        Module.CloseWindow("Plain");
        Assert.Equal(1, _box.Sandbox.Count("[CloseWindow]IsLoading的Plain"));
        Assert.True(_box.StepUntilLoaded());

        Assert.False(state.IsLoading);
        Assert.False(Module.IsOpen("Plain"));
        Assert.False(state.UIWindow!.sceneObject.activeSelf);
        // One initialisation instead of the usual two: the second belongs to the open, which did
        // not happen.
        Assert.Equal(["init:Plain"], UIWindowBox.Calls());
        Assert.Equal(["init-event:Plain"], _events);
    }

    [Fact]
    public void Reopening_an_open_window_closes_and_opens_it_again_with_the_new_arguments()
    {
        Module.OpenWindow("Plain", "a");
        Assert.True(_box.StepUntilLoaded());
        UIWindowBox.ClearCalls();
        _events.Clear();

        // The window is loaded, so close and open both finish inside this call and no frame is
        // stepped before the asserts.
        Module.OpenWindow("Plain", "b");

        // Every binding runs OnInit again, so the close and the open each bind first.
        Assert.Equal(["init:Plain", "close:Plain", "init:Plain", "open:Plain,1,b"], UIWindowBox.Calls());
        // No init event appears although the script's OnInit ran twice, because the window itself
        // had already been initialised.
        Assert.Equal(["close-event:Plain", "open-event:Plain"], _events);
        Assert.Equal(new object?[] { "b" }, ((LuaUIController)Module.GetOpenedWindow("Plain")!).LastOnOpenArgs);
    }

    [Fact]
    public void Queued_call_backs_run_after_the_initialisation_in_order_and_at_once_when_loaded()
    {
        var seen = new List<string>();
        // This call-back records the script calls made so far, so "Plain:one:init:Plain" proves
        // that OnInit had run before the queue was emptied.
        Module.CallUI("Plain", (c, args) => seen.Add($"{c.UIName}:{args[0]}:{string.Join(",", UIWindowBox.Calls())}"), "one");
        Module.CallUI("Plain", (c, args) => seen.Add($"{c.UIName}:{args[0]}"), "two");
        // Without arguments the call-back gets an empty array, not null, so Length is 0.
        Module.CallUI("Plain", (c, args) => seen.Add($"{c.UIName}:{args.Length}"));
        Assert.Empty(seen);
        Assert.True(_box.StepUntilLoaded());

        Assert.Equal(["Plain:one:init:Plain", "Plain:two", "Plain:0"], seen);
        // CallUI loads the window it needs but does not open it.
        Assert.False(Module.IsOpen("Plain"));

        Module.CallUI("Plain", (c, args) => seen.Add("now:" + args[0]), 3);
        Assert.Equal("now:3", seen[^1]);
        Assert.Throws<AssertionException>(() => Module.CallUI("Plain", null!));
    }

    [Fact]
    public void A_dynamic_window_is_made_reopened_destroyed_on_close_and_made_again()
    {
        // The first name is the template and the second the copy's own. The template window is
        // loaded first, and the copy is made from it.
        var state = Module.OpenDynamicWindow("Plain", "Plain#1", "x");
        Assert.True(state.IsLoading);
        Assert.True(_box.StepUntilLoaded());

        var copy = state.UIWindow!;
        // The template is initialised once and stays closed; the copy then gets its own two
        // initialisations and the open.
        Assert.Equal(["init:Plain", "init:Plain#1", "init:Plain#1", "open:Plain#1,1,x"], UIWindowBox.Calls());
        Assert.Equal(("Plain", "Plain#1"), (copy.UITemplateName, copy.UIName));
        Assert.False(Module.IsOpen("Plain"));
        Assert.True(Module.IsOpen("Plain#1"));
        Assert.Same(SceneObject.Find(UIModule.UIRootName)!.transform, copy.transform.parent);

        UIWindowBox.ClearCalls();
        Assert.Same(state, Module.OpenDynamicWindow("Plain", "Plain#1", "y"));
        Assert.Same(copy, state.UIWindow);
        Assert.Equal(["init:Plain#1", "close:Plain#1", "init:Plain#1", "open:Plain#1,1,y"], UIWindowBox.Calls());

        Module.CloseWindow("Plain#1");
        // The state is gone as soon as the close returns, while the scene object lives until the
        // next frame, hence the step before the IsDestroyed check.
        Assert.False(Module.IsLoad("Plain#1"));
        _box.Player.Step();
        Assert.True(copy.IsDestroyed);

        var again = Module.OpenDynamicWindow("Plain", "Plain#1", "z");
        Assert.NotSame(state, again);
        // The template window is still loaded, so the new copy is ready within the call.
        Assert.False(again.IsLoading);
        Assert.NotSame(copy, again.UIWindow);
        Assert.True(Module.IsOpen("Plain#1"));
        // Copies take no reference of their own: the count is still 1 after two of them.
        Assert.Equal(1, AbstractResourceLoader.Find<StaticAssetLoader>("UI/Plain.prefab")!.RefCount);
    }

    /// <summary>
    /// With false, nothing runs on arrival and the open initialises twice. With true, one of those
    /// initialisations moves to the arrival. The total is two either way.
    /// </summary>
    [Theory]
    [InlineData(false, new string[0], new[] { "init:Plain", "init:Plain", "open:Plain,1,5" })]
    [InlineData(true, new[] { "init:Plain" }, new[] { "init:Plain", "open:Plain,1,5" })]
    public void A_preload_initialises_at_the_open_unless_asked_to_at_once(bool isOnInit, string[] afterLoad, string[] afterOpen)
    {
        var state = Module.PreLoadUIWindow("Plain", isOnInit, "kept");
        // The repeated preload passes the opposite flag, yet the state keeps the first one, as the
        // isOnInit assert shows.
        Assert.Same(state, Module.PreLoadUIWindow("Plain", !isOnInit));
        Assert.Equal(1, Module.LoadingUICount);
        Assert.True(_box.StepUntilLoaded());

        Assert.Equal(afterLoad, UIWindowBox.Calls());
        Assert.Equal(isOnInit, state.isOnInit);
        // The event fires on arrival in both rows, even where the script's OnInit has not run yet.
        Assert.Equal(["init-event:Plain"], _events);
        Assert.False(Module.IsOpen("Plain"));

        UIWindowBox.ClearCalls();
        // The open's own argument wins: the script sees 5, and "kept" from the preload does not
        // reach it.
        Module.OpenWindow("Plain", 5);
        Assert.Equal(afterOpen, UIWindowBox.Calls());
        Assert.True(state.isOnInit);
    }

    [Fact]
    public void An_open_that_comes_in_during_a_preload_opens_the_window_when_it_arrives()
    {
        var state = Module.PreLoadUIWindow("Plain", false);
        // The open overrides the preload's false flag, so arrival both initialises the window and
        // opens it with "late".
        Module.OpenWindow("Plain", "late");
        Assert.True(_box.StepUntilLoaded());

        Assert.Equal(["init:Plain", "init:Plain", "open:Plain,1,late"], UIWindowBox.Calls());
        Assert.True(Module.IsOpen("Plain"));

        // It was initialised on arrival, so the next open does not initialise it once more.
        Assert.True(state.isOnInit);
    }

    [Fact]
    public void Loaded_and_preloaded_windows_keep_their_world_placement_under_a_root_a_scene_brings()
    {
        // A root at rest would hide the difference, so this one is moved, turned and scaled.
        var root = new SceneObject(UIModule.UIRootName);
        root.transform.position = new Vector3(100, 50, 0);
        root.transform.rotation = Quaternion.Euler(0, 0, 30);
        root.transform.localScale = new Vector3(2, 2, 1);

        var opened = Module.OpenWindow("Placed");
        var preloaded = Module.PreLoadUIWindow("PlacedToo", false);
        Assert.True(_box.StepUntilLoaded());

        // The template puts the window at (3, 4) with scale 0.5, and those must come out as world
        // values. Had they been kept as local values, this root would give a position near (101.2,
        // 59.9), a turn of 30 degrees and a scale of 1.
        foreach (var window in new[] { opened.UIWindow!, preloaded.UIWindow! })
        {
            // The module finds the root by its name and uses the one already in the scene.
            Assert.Same(root.transform, window.transform.parent);
            var t = window.transform;
            Assert.Equal(3f, t.position.x, 3);
            Assert.Equal(4f, t.position.y, 3);
            Assert.Equal(0f, t.rotation.eulerAngles.z, 2);
            Assert.Equal(0.5f, t.lossyScale.x, 3);
        }
    }

    [Fact]
    public void Window_loads_have_a_task_host_of_their_own_that_is_made_again_when_destroyed()
    {
        Module.OpenWindow("Plain");
        var host = SceneObject.Find(UITaskHost.ObjectName)!;
        Assert.NotNull(host.GetComponent<UITaskHost>());
        Assert.Null(SceneObject.Find(HxResourceModule.ModuleObjectName)!.GetComponent<UITaskHost>());
        Assert.True(_box.StepUntilLoaded());

        // Destruction takes effect in the step that follows, so the next open meets a missing host
        // and has to make another.
        Felt.Object.Destroy(host);
        _box.Player.Step();
        Module.OpenWindow("Other");
        Assert.True(_box.StepUntilLoaded());

        Assert.True(Module.IsOpen("Other"));
        Assert.False(SceneObject.Find(UITaskHost.ObjectName)!.IsDestroyed);
    }

    [Fact]
    public void Destroying_a_loading_window_leaves_it_in_place_and_a_loaded_one_goes_with_its_template()
    {
        var state = Module.OpenWindow("Plain");
        // While the load runs, the destroy is logged but changes nothing: the same state stays
        // registered and the window still opens.
        Module.DestroyWindow("Plain", false, false);
        Assert.Equal(1, _box.Sandbox.Count("Plain has been destroyed"));
        Assert.Same(state, Module._GetUIState("Plain"));
        Assert.True(_box.StepUntilLoaded());
        Assert.True(Module.IsOpen("Plain"));

        var window = state.UIWindow!.sceneObject;
        // The loader is fetched before the destroy, because afterwards the lookup returns null and
        // its RefCount could not be read.
        var loader = AbstractResourceLoader.Find<StaticAssetLoader>("UI/Plain.prefab")!;
        Module.DestroyWindow("Plain", true, true);
        // No frame is stepped first, so with these flags the object must be destroyed immediately.
        Assert.True(window.IsDestroyed);
        Assert.Null(state.UIWindow);
        Assert.False(Module.IsLoad("Plain"));
        Assert.Equal(0, loader.RefCount);
        Assert.Null(AbstractResourceLoader.Find<StaticAssetLoader>("UI/Plain.prefab"));
    }

    [Fact]
    public void A_missing_template_stays_loading_runs_no_call_backs_and_refuses_a_second_load()
    {
        var ran = false;
        var state = Module.OpenWindow("Absent");
        Module.CallUI("Absent", (_, _) => ran = true);
        // Waiting ends although state.IsLoading stays true: a failed load lowers the module's
        // count but leaves its state marked as loading.
        Assert.True(_box.StepUntilLoaded());

        Assert.True(state.IsLoading);
        Assert.Null(state.UIWindow);
        Assert.False(ran);
        Assert.Equal(0, Module.LoadingUICount);
        Module.DestroyWindow("Absent", true, false);
        Assert.Equal(1, _box.Sandbox.Count("Absent has been destroyed"));
        Assert.True(Module.IsLoad("Absent"));

        // The state left by the failed load blocks another LoadWindow for that name; the refusal
        // is both thrown and logged.
        var ex = Assert.Throws<AssertionException>(() => Module.LoadWindow("Absent", true));
        Assert.Contains("[LoadWindow]多次重复LoadWindow: Absent", ex.Message);
        Assert.Contains(_box.Sandbox.Errors, e => e.Contains("[LoadWindow]多次重复LoadWindow: Absent", StringComparison.Ordinal));
    }

    [Fact]
    public void The_loading_count_is_back_to_zero_after_loads_that_succeed_fail_or_throw()
    {
        Module.OpenWindow("Plain");
        Module.PreLoadUIWindow("Other", false);
        Module.OpenWindow("Broken");
        Module.OpenWindow("Absent");
        // The four loads end differently: opened, preloaded, failing in OnInit, and without a
        // template. Each must give back its share of the count.
        Assert.Equal(4, Module.LoadingUICount);
        Assert.True(_box.StepUntilLoaded());
        _box.Sandbox.Advance(0.5f);

        Assert.Equal(0, Module.LoadingUICount);
        Assert.Equal(1, _box.Sandbox.Count("init failed on purpose"));
        Assert.True(Module.IsOpen("Plain"));

        // The setter itself reports a negative count, so an unbalanced decrement would show in the
        // log.
        Module.LoadingUICount = -1;
        Assert.Equal(1, _box.Sandbox.Count("Error ---- LoadingUICount < 0"));
    }

    [Fact]
    public void A_reload_replaces_the_window_with_a_fresh_copy_and_calls_back()
    {
        var state = Module.OpenWindow("Plain", "a");
        Assert.True(_box.StepUntilLoaded());
        var old = state.UIWindow!;
        UIWindowBox.ClearCalls();

        var reloaded = false;
        Assert.NotNull(Module.ReloadWindow("Plain", () => reloaded = true));
        // The reload finishes over later frames, so the test waits for its call-back; the extra
        // step lets the old copy's destruction take effect.
        Assert.True(_box.Sandbox.StepUntil(() => reloaded));
        _box.Player.Step();

        Assert.NotSame(old, state.UIWindow);
        Assert.True(old.IsDestroyed);
        Assert.True(Module.IsOpen("Plain"));
        Assert.Equal(1, _box.Sandbox.Count("Release UI ResourceLoader: UI/Plain.prefab"));
        Assert.Equal(1, _box.Sandbox.Count("Destroy exist UI Window, maybe for reload"));
        // The fresh copy goes through the two initialisations of a first open, reuses the earlier
        // argument "a", and the old copy notes no close.
        Assert.Equal(["init:Plain", "init:Plain", "open:Plain,1,a"], UIWindowBox.Calls());
        var root = SceneObject.Find(UIModule.UIRootName)!.transform;
        Assert.Equal(1, root.childCount);
        Assert.Same(state.UIWindow!.transform, root.GetChild(0));

        // An unknown name returns null without throwing, though the log still reports it as
        // destroyed.
        Assert.Null(Module.ReloadWindow("Nowhere"));
        Assert.Equal(1, _box.Sandbox.Count("Nowhere has been destroyed"));
    }

    [Fact]
    public void Toggle_queries_and_closing_everything()
    {
        Module.ToggleWindow("Plain", 1);
        Module.OpenWindow("Other");
        Assert.True(_box.StepUntilLoaded());

        Assert.True(Module.IsOtherWindowsOpen("Plain"));
        Assert.NotNull(Module.GetOpenedWindow("Other"));
        // The same call opened the window at the start and closes it now, since it acts on the
        // current state.
        Module.ToggleWindow("Plain");
        Assert.False(Module.IsOpen("Plain"));
        Assert.Null(Module.GetOpenedWindow("Plain"));
        // GetUIBase still returns a closed window as long as it is loaded, unlike GetOpenedWindow.
        Assert.NotNull(Module.GetUIBase("Plain"));
        Assert.False(Module.IsOtherWindowsOpen("Other"));

        Module.OpenWindow("Plain");
        UIWindowBox.ClearCalls();
        Module.CloseAllWindows();
        // Each close binds its script first, so an init note comes before each close note. Plain,
        // reopened last, closes last.
        Assert.Equal(["init:Other", "close:Other", "init:Plain", "close:Plain"], UIWindowBox.Calls());

        Module.CloseWindow("Unknown");
        Assert.Equal(1, _box.Sandbox.Count("[CloseWindow]没有加载的UIWindow: Unknown"));
        Module.DestroyAllWindows();
        Assert.Empty(Module.UIWindows);
    }

    /// <summary>
    /// The rows cover going up directly, going up through a deeper path ("Deep/../../Secret" goes
    /// down one and up two), a drive letter, and backslashes.
    /// </summary>
    [Theory]
    [InlineData("../Secret")]
    [InlineData("..")]
    [InlineData("Deep/../../Secret")]
    [InlineData("C:/Secret")]
    [InlineData("..\\Secret")]
    public void Window_names_that_leave_the_UI_folder_are_refused(string name)
    {
        Assert.Contains("leads outside the UI folder", Assert.Throws<ArgumentException>(() => Module.OpenWindow(name)).Message);
        Assert.Throws<ArgumentException>(() => Module.PreLoadUIWindow(name, false));
        Assert.Throws<ArgumentException>(() => Module.OpenDynamicWindow(name, "copy"));
        Assert.Throws<ArgumentException>(() => Module.CallUI(name, (_, _) => { }));
        // The refusal comes before a state is registered or a load counted, so a bad name leaves
        // no trace in the module.
        Assert.Empty(Module.UIWindows);
        Assert.Equal(0, Module.LoadingUICount);
    }

    [Fact]
    public void Scripts_drive_the_module_through_the_exported_class()
    {
        _box.Sandbox.ClearLogs();
        LuaModule.Instance.ExecuteScript("""
            local ui = CS.Hexcore.UI.UIModule.Instance
            ui:OpenWindow("Plain", "from lua", 3)
            ui:CallUI("Plain", function(controller, args) called = controller.UIName .. ":" .. args[0] end, "queued")
            """);
        Assert.True(_box.StepUntilLoaded());

        // The Lua number 3 passes through the host and back as an integer, so it is noted as "3"
        // and not "3.0".
        Assert.Equal(["init:Plain", "init:Plain", "open:Plain,2,from lua,3"], UIWindowBox.Calls());
        // The Lua function is queued like a C# call-back, and its args is a C# array, so the first
        // argument is at index 0.
        Assert.Equal("Plain:queued", UIWindowBox.Globals["called"]);
    }
}

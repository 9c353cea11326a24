/*
 * Checks how LuaBehaviour ties a scene object to the table a Lua script returns: creation, engine
 * hooks, explicit calls, the cache and copying. The scripts live in memory in _scene, under the
 * paths the tests pass to Create. Most tests create a behaviour, step the player by hand and
 * compare the global "calls" list, in order, with what the hooks should have left there. The
 * global "runs" tells how often a recording script itself was executed, apart from how often its
 * functions were called.
 */
using Felt;
using Felt.Lua;
using Hexcore;
using Hexkit;

namespace Host.Tests.Behaviours;

public sealed class LuaBehaviourTests : IDisposable
{
    // Each script records every call with the number of arguments and whether the first is its own table.
    private const string Recorder = """
        local t = {}
        local name = ...
        local function record(fn)
            t[fn] = function(...)
                local n = select('#', ...)
                local first = select(1, ...)
                calls[#calls + 1] = '{tag}.' .. fn .. ':' .. n .. (first == t and ':self' or '')
            end
        end
        for _, fn in ipairs({ 'Awake', 'Start', 'Update', 'LateUpdate', 'OnEnable', 'OnDisable', 'OnDestroy' }) do record(fn) end
        runs = (runs or 0) + 1
        return t
        """;

    /// <summary>
    /// The tag is put in by Replace, so two behaviours can be told apart in one list:
    /// "A.Awake:2:self" is script A's Awake, given two arguments with its own table first.
    /// </summary>
    private readonly ScriptedScene _scene = new(new Dictionary<string, string>
    {
        ["Behaviours/A"] = Recorder.Replace("{tag}", "A", StringComparison.Ordinal),
        ["Behaviours/B"] = Recorder.Replace("{tag}", "B", StringComparison.Ordinal),
        ["Behaviours/NoUpdate"] = "return { Awake = function() calls[#calls + 1] = 'awake' end }",
        ["Behaviours/NumberStart"] = "return { Start = 5 }",
        ["Behaviours/NoTable"] = "local x = 1",
        ["Behaviours/Inherited"] = """
            local Base = {}
            function Base.Update() calls[#calls + 1] = 'base update' end
            return setmetatable({}, { __index = Base })
            """,
        ["Behaviours/Sum"] = "return { Add = function(a, b) return a + b, 'sum' end, Value = 3 }",
    });

    public void Dispose() => _scene.Dispose();

    private Player Player => _scene.Sandbox.Player;

    /// <summary>
    /// The same path twice leaves one behaviour and one Awake; two paths leave two of each, in the
    /// order of creation.
    /// </summary>
    public static TheoryData<string, string, int, string[]> CreateCases => new()
    {
        { "Behaviours/A", "Behaviours/A", 1, ["A.Awake:2:self"] },
        { "Behaviours/A", "Behaviours/B", 2, ["A.Awake:2:self", "B.Awake:2:self"] },
    };

    [Theory]
    [MemberData(nameof(CreateCases))]
    public void Create_reuses_the_behaviour_of_the_same_path_and_adds_one_per_other_path(string first, string second, int behaviours, string[] awakes)
    {
        var so = new SceneObject("Holder");
        var a = LuaBehaviour.Create(so, first);
        var b = LuaBehaviour.Create(so, second);

        Assert.Equal(behaviours, so.GetComponents<LuaBehaviour>().Length);
        Assert.Equal(awakes, _scene.Calls);
        Assert.Equal(first == second, ReferenceEquals(a, b));
        Assert.Equal(first == second, ReferenceEquals(a._cacheTable, b._cacheTable));
        // Lua integers arrive as long, and an int would not equal the boxed value, hence the cast.
        Assert.Equal((long)behaviours, ScriptedScene.Env.Globals["runs"]);
    }

    [Fact]
    public void The_table_receives_the_life_cycle_with_the_arguments_of_each_call()
    {
        var so = new SceneObject("Holder");
        so.AddLuaComponent("Behaviours/A");
        Player.Step();
        Player.Step();
        so.SetActive(false);
        so.SetActive(true);
        Felt.Object.Destroy(so);
        Player.Step();

        // Awake comes during AddLuaComponent, and no OnEnable is recorded until the object is
        // switched off and on again. Each of the two frames gives Update and LateUpdate, with
        // Start once before the first. Destroy and the frame after it add only OnDisable and
        // OnDestroy, without another Update.
        Assert.Equal(
            [
                "A.Awake:2:self", "A.Start:0", "A.Update:0", "A.LateUpdate:0", "A.Update:0", "A.LateUpdate:0",
                "A.OnDisable:2:self", "A.OnEnable:2:self", "A.OnDisable:2:self", "A.OnDestroy:2:self",
            ],
            _scene.Calls);
    }

    [Theory]
    [InlineData("Behaviours/NoUpdate", null)]
    [InlineData("Behaviours/NumberStart", "Behaviours/NumberStart: Start must be function!")]
    public void Missing_functions_are_skipped_and_a_field_that_is_no_function_is_an_error(string path, string? error)
    {
        var so = new SceneObject("Holder");
        LuaBehaviour.Create(so, path);
        // A Start that is a number does not make Create throw; the mistake shows when the hook is
        // due, so frames must run before the log is read.
        Player.RunFrames(3);

        // Failures of engine hooks reach the engine log as exceptions.
        var errors = _scene.Sandbox.AllLines().Where(l => l.Contains("must be function", StringComparison.Ordinal)).ToList();
        if (error is null)
        {
            Assert.Empty(errors);
            Assert.Equal(["awake"], _scene.Calls);
        }
        else
        {
            Assert.Contains(errors, e => e.Contains(error, StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// The first script runs but returns nothing, the second path has no script; both fail inside
    /// Create, each with its own message.
    /// </summary>
    [Theory]
    [InlineData("Behaviours/NoTable", "Assert Failed! Behaviours/NoTable Script Must Return Lua Table with functions!")]
    [InlineData("Behaviours/Nowhere", "Assert Failed! Not exist Lua: Behaviours/Nowhere")]
    public void A_script_that_gives_no_table_fails_the_creation(string path, string message)
    {
        var so = new SceneObject("Holder");
        var ex = Assert.Throws<AssertionException>(() => LuaBehaviour.Create(so, path));
        Assert.Equal(message, ex.Message);
    }

    [Fact]
    public void CallLuaFunction_returns_every_result_nothing_for_a_missing_field_and_fails_without_a_table()
    {
        var so = new SceneObject("Holder");
        var behaviour = LuaBehaviour.Create(so, "Behaviours/Sum");

        // Every Lua result comes back in order, with integers as long: 2 + 3 gives 5L, then the
        // text.
        Assert.Equal([5L, "sum"], behaviour.CallLuaFunction("Add", 2, 3));
        Assert.Null(behaviour.CallLuaFunction("Missing"));
        Assert.Equal([7L, "sum"], LuaBehaivourExtensions.CallFunc(behaviour._cacheTable!, "Add", 3, 4));
        // Value exists but holds the number 3, which is an error, unlike the absent field above
        // that gives null.
        Assert.Equal("Behaviours/Sum: Value must be function!", Assert.Throws<LuaException>(() => behaviour.CallLuaFunction("Value")).Message);

        // Added without a path, the behaviour has no table and a call quietly gives null. Setting
        // LuaPath alone loads nothing, so the same call then fails, because a path now promises a
        // table.
        var unloaded = so.AddComponent<LuaBehaviour>();
        Assert.Null(unloaded.CallLuaFunction("Add", 1, 2));
        unloaded.LuaPath = "Behaviours/Sum";
        Assert.Equal("Behaviours/Sum: cannot get table!", Assert.Throws<LuaException>(() => unloaded.CallLuaFunction("Add", 1, 2)).Message);
    }

    [Fact]
    public void With_the_cache_off_every_call_runs_the_script_again()
    {
        var so = new SceneObject("Holder");
        var behaviour = LuaBehaviour.Create(so, "Behaviours/A");
        var first = behaviour._cacheTable;
        // Switched off only after Create, so one run is already counted before the frame: 1 + 3 =
        // 4.
        LuaModule.CacheMode = false;
        Player.Step();

        Assert.NotSame(first, behaviour._cacheTable);

        // Start, Update and LateUpdate each ran the script once more.
        Assert.Equal(4L, ScriptedScene.Env.Globals["runs"]);
    }

    [Fact]
    public void Functions_inherited_through_a_metatable_are_called()
    {
        LuaBehaviour.Create(new SceneObject("Holder"), "Behaviours/Inherited");
        Player.Step();
        // The returned table is itself empty, so a lookup that ignored its metatable would record
        // nothing.
        Assert.Equal(["base update"], _scene.Calls);
    }

    [Fact]
    public void A_copy_of_the_object_loads_its_own_table()
    {
        var so = new SceneObject("Holder");
        var original = LuaBehaviour.Create(so, "Behaviours/A");
        // Instantiate wakes the copy before it returns, so its table can be checked without a
        // frame; separate tables keep the two objects' script state apart.
        var copy = Felt.Object.Instantiate(so).GetComponent<LuaBehaviour>()!;

        Assert.Equal("Behaviours/A", copy.LuaPath);
        Assert.NotNull(copy._cacheTable);
        Assert.NotSame(original._cacheTable, copy._cacheTable);
        // The copy has its path from its first moment, so it is also told that it became active.
        Assert.Equal(["A.Awake:2:self", "A.Awake:2:self", "A.OnEnable:2:self"], _scene.Calls);
    }
}

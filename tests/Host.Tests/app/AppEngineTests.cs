using System.Collections;
using Felt;
using Hexcore;

namespace Host.Tests.App;

public sealed class AppEngineTests : IDisposable
{
    private readonly Player _player = Player.CreateHeadless();
    private readonly List<string> _journal = new();

    public void Dispose()
    {
        EngineLog.enabled = true;
        _player.Dispose();
    }

    private sealed class Step : IModuleInitable
    {
        private readonly List<string> _journal;
        private readonly string _name;
        private readonly int _frames;
        private readonly bool _fails;

        public Step(List<string> journal, string name, int frames, bool fails = false)
        {
            _journal = journal;
            _name = name;
            _frames = frames;
            _fails = fails;
        }

        public double InitProgress => 0;

        public IEnumerator Init()
        {
            _journal.Add($"{_name} start@{Time.frameCount}");
            for (var i = 0; i < _frames; i++)
            {
                yield return null;
            }

            if (_fails)
            {
                throw new InvalidOperationException(_name + " failed");
            }

            _journal.Add($"{_name} end@{Time.frameCount}");
        }
    }

    private sealed class Entry : IAppEntry
    {
        private readonly List<string> _journal;

        public Entry(List<string> journal) => _journal = journal;

        public IEnumerator OnBeforeInit()
        {
            _journal.Add($"before@{Time.frameCount}");
            yield break;
        }

        public IEnumerator OnGameStart()
        {
            _journal.Add($"start@{Time.frameCount}");
            yield return null;
        }
    }

    [Fact]
    public void The_entry_hooks_run_around_the_modules_one_after_another()
    {
        var engine = AppEngine.New(new SceneObject("Game"), new Entry(_journal), [new Step(_journal, "lua", 1), new Step(_journal, "net", 2)]);
        Assert.False(EngineLog.enabled);
        Assert.Same(engine, AppEngine.EngineInstance);
        Assert.True(_player.RunUntil(() => engine.IsInited, 20));
        Assert.Equal(["before@1", "lua start@1", "lua end@2", "net start@2", "net end@4", "start@4"], _journal);
    }

    [Fact]
    public void Without_an_entry_the_modules_still_run_and_the_engine_is_inited()
    {
        var engine = AppEngine.New(new SceneObject("Game"), [new Step(_journal, "lua", 1)]);
        Assert.True(_player.RunUntil(() => engine.IsInited, 20));
        Assert.Equal(["lua start@1", "lua end@2"], _journal);
    }

    [Fact]
    public void An_error_in_a_boot_step_ends_the_sequence_there()
    {
        var engine = AppEngine.New(new SceneObject("Game"), new Entry(_journal), [new Step(_journal, "lua", 1, fails: true), new Step(_journal, "net", 1)]);
        _player.RunFrames(10);
        Assert.False(engine.IsInited);
        Assert.Equal(["before@1", "lua start@1"], _journal);
    }

    [Fact]
    public void A_hand_made_engine_fails_its_start_and_a_second_engine_is_reported()
    {
        var errors = new List<string>();
        Action<string> observer = errors.Add;
        Log.LogErrorEvent += observer;
        try
        {
            var first = AppEngine.New(new SceneObject("A"), []);
            var second = AppEngine.New(new SceneObject("B"), []);
            Assert.Same(second, AppEngine.EngineInstance);
            new SceneObject("C").AddComponent<AppEngine>();
            _player.Step();
            Assert.True(first.isActiveAndEnabled);
        }
        finally
        {
            Log.LogErrorEvent -= observer;
        }

        Assert.Contains("Duplicated Instance Engine!!!", errors);
        Assert.Contains(errors, e => e.StartsWith("Assert Failed! AppEngine must be made with AppEngine.New", StringComparison.Ordinal));
        Assert.Throws<AssertionException>(() => AppEngine.New(null!, []));
    }

    [Fact]
    public void A_missing_configuration_value_is_logged_and_absent()
    {
        var errors = new List<string>();
        Action<string> observer = errors.Add;
        Log.LogErrorEvent += observer;
        try
        {
            Assert.Null(AppEngine.GetConfig("Hexkit.Lua", "LuaPath"));
            Assert.Null(AppEngine.GetConfig("Hexkit.Lua", "LuaPath", showLog: false));
            Assert.Equal(".hx", AppEngine.GetConfig(HexcoreDefaultConfigs.AssetBundleExt));
        }
        finally
        {
            Log.LogErrorEvent -= observer;
        }

        Assert.Equal(["Cannot get config, section: Hexkit.Lua, key: LuaPath"], errors);
    }
}

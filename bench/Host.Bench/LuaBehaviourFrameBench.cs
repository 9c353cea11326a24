using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Casino.Host;
using Felt;
using Felt.Lua;
using Hexcore;
using Hexkit;

namespace Host.Bench;

/// <summary>
/// One frame of a headless player holding 1,000 script behaviours whose table has an
/// empty <c>Update</c> (and no <c>LateUpdate</c>), beside the same frame with as many host
/// behaviours whose update does nothing, and with as many behaviours that reach their table the
/// way script behaviours used to (a protected read of the field, then a call of the function it
/// gave). Figures are per behaviour: the difference to the host row is what a script behaviour
/// adds to a frame.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(InProcessConfig))]
public class LuaBehaviourFrameBench
{
    private const string Script = "Bench/EmptyUpdate";
    private const int Behaviours = 1000;

    private string _root = "";
    private Player? _player;

    [GlobalSetup(Target = nameof(ScriptBehaviours))]
    public void SetupScripts()
    {
        Start();
        WriteScript();
        for (var i = 0; i < Behaviours; i++)
        {
            LuaBehaviour.Create(new SceneObject("script" + i), Script);
        }

        _player!.RunFrames(2);
    }

    [GlobalSetup(Target = nameof(ScriptBehavioursReadingThenCalling))]
    public void SetupReadingThenCalling()
    {
        Start();
        WriteScript();
        for (var i = 0; i < Behaviours; i++)
        {
            new SceneObject("reader" + i).AddComponent<ReadThenCall>().Table = (LuaTable)LuaModule.Instance.CallScript(Script)!;
        }

        _player!.RunFrames(2);
    }

    [GlobalSetup(Target = nameof(HostBehaviours))]
    public void SetupHost()
    {
        Start();
        for (var i = 0; i < Behaviours; i++)
        {
            new SceneObject("host" + i).AddComponent<EmptyUpdate>();
        }

        _player!.RunFrames(2);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _player?.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    [Benchmark(OperationsPerInvoke = Behaviours)]
    public void ScriptBehaviours() => _player!.Step(1f / 60f);

    [Benchmark(OperationsPerInvoke = Behaviours)]
    public void ScriptBehavioursReadingThenCalling() => _player!.Step(1f / 60f);

    [Benchmark(Baseline = true, OperationsPerInvoke = Behaviours)]
    public void HostBehaviours() => _player!.Step(1f / 60f);

    private void Start()
    {
        _root = Directory.CreateTempSubdirectory("host-bench-").FullName;
        _player = Player.CreateHeadless(Path.Combine(_root, "data"));
        HostRun.Start(_player, HostOptions.Default);
    }

    private static void WriteScript()
    {
        var file = Path.Combine(HxResourceModule.GetAppDataPath(), "Lua", Script + ".lua");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, "return { Update = function() end }");
    }

    /// <summary>
    /// The per-frame path script behaviours had before their tables got one caller: each hook reads
    /// the field in one protected call (a result array and, when present, a function reference) and
    /// calls what it got in a second one (another result array).
    /// </summary>
    public sealed class ReadThenCall : Behaviour
    {
        private static LuaFunction? _reader;

        public LuaTable? Table { get; set; }

        protected override void Update() => CallHook("Update");

        protected override void LateUpdate() => CallHook("LateUpdate");

        private void CallHook(string name)
        {
            if (!LuaModule.CacheMode)
            {
                return;
            }

            _reader ??= (LuaFunction)LuaModule.Instance.ENV.DoString("return function(t, k) return t[k] end", "=fieldreader")[0]!;
            var field = _reader.Call(Table, name);
            if (field.Length > 0 && field[0] is LuaFunction function)
            {
                using (function)
                {
                    function.Call([]);
                }
            }
        }
    }

    /// <summary>A host behaviour with an update that does nothing: the floor of a behaviour's frame.</summary>
    public sealed class EmptyUpdate : Behaviour
    {
        protected override void Update()
        {
        }
    }

    private sealed class InProcessConfig : ManualConfig
    {
        public InProcessConfig() => AddJob(Job.ShortRun.WithIterationCount(10).WithToolchain(InProcessEmitToolchain.Instance));
    }
}

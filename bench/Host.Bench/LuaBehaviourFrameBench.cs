using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Casino.Host;
using Felt;
using Hexcore;
using Hexkit;

namespace Host.Bench;

/// <summary>
/// One frame of a headless player holding 1,000 script behaviours whose table has an
/// empty <c>Update</c> (and no <c>LateUpdate</c>), beside the same frame with as many host
/// behaviours whose update does nothing. Figures are per behaviour: the difference between the two
/// rows is what a script behaviour adds to a frame.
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
        var file = Path.Combine(HxResourceModule.GetAppDataPath(), "Lua", Script + ".lua");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, "return { Update = function() end }");
        for (var i = 0; i < Behaviours; i++)
        {
            LuaBehaviour.Create(new SceneObject("script" + i), Script);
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

    [Benchmark(Baseline = true, OperationsPerInvoke = Behaviours)]
    public void HostBehaviours() => _player!.Step(1f / 60f);

    private void Start()
    {
        _root = Directory.CreateTempSubdirectory("host-bench-").FullName;
        _player = Player.CreateHeadless(Path.Combine(_root, "data"));
        HostRun.Start(_player, HostOptions.Default);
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

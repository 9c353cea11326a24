using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Casino.Host;
using Felt;
using Felt.Lua;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Hexkit;
using Rooms;

namespace Host.Bench;

/// <summary>
/// Server events handed to the scripts: an extension response taken from the game-server client's
/// queue, turned into its table and passed to a Lua <c>OnReceiveReponse</c> that decodes the
/// payload (a <c>CommonLongValueChange</c>) with "pb". Beside it, the bare call: the same listener
/// called through the same bridge with one table made beforehand. Per event; the difference is
/// what the host adds (the queue, the table and its four keys). Events per second = 1e9 / ns.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(InProcessConfig))]
public class ServerEventDispatchBench
{
    private const int Events = 1000;

    private const string Listener = """
        local pb = require("pb")
        assert(pb.load(descriptor))
        GameServiceClient = { sum = 0 }
        function GameServiceClient:OnReceiveReponse(t)
          local change = pb.decode("CommonLongValueChange", t.data)
          self.sum = self.sum + change.finalValue + t.errorcode
        end
        """;

    private string _root = "";
    private Player? _player;
    private GameServiceClient? _client;
    private RoomsEvent? _event;
    private GameServiceClientIGameServiceClientBridge? _bridge;
    private LuaTable? _table;

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("host-bench-").FullName;
        _player = Player.CreateHeadless(Path.Combine(_root, "data"));
        HostRun.Start(_player, HostOptions.Default);
        var env = LuaModule.Instance.ENV;
        env.Globals.Set("descriptor", new FileDescriptorSet { File = { CommonReflection.Descriptor.ToProto() } }.ToByteArray());
        LuaModule.Instance.ExecuteScript(Listener);

        var holder = new SceneObject("client");
        _client = holder.AddComponent<GameServiceClient>();
        _client.luaEnv = env;
        _bridge = new GameServiceClientIGameServiceClientBridge((LuaTable)env.Globals["GameServiceClient"]!);
        _client.iClient = _bridge;

        var payload = new CommonLongValueChange { ChangeValue = 250, FinalValue = 1_000_250 }.ToByteArray();
        var parameters = new DataObject();
        parameters.PutByteArray("m", payload);
        parameters.PutInt("c", 0);
        parameters.PutInt("i", 7);
        _event = new RoomsEvent(EventKind.ExtensionResponse) { Command = "spin", Params = parameters };

        _table = env.NewTable();
        _table.Set("cmd", "spin");
        _table.Set("data", payload);
        _table.Set("errorcode", 0);
        _player.RunFrames(2);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _table?.Dispose();
        _player?.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>Queue, table, bridge call, decode: what one server event costs from arrival to the script.</summary>
    [Benchmark(OperationsPerInvoke = Events)]
    public void QueuedEventIntoLua()
    {
        var client = _client!;
        for (var i = 0; i < Events; i++)
        {
            client.messageList.Enqueue(new TempServerMessage(0, _event!));
            client.DispatchOne();
        }
    }

    /// <summary>The listener alone: the same bridge call and decode with a table made once.</summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = Events)]
    public void BareLuaCall()
    {
        for (var i = 0; i < Events; i++)
        {
            _bridge!.OnReceiveReponse(_table!);
        }
    }

    private sealed class InProcessConfig : ManualConfig
    {
        public InProcessConfig() => AddJob(Job.ShortRun.WithIterationCount(10).WithToolchain(InProcessEmitToolchain.Instance));
    }
}

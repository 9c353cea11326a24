using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using L = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Label;
using T = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Felt.Lua.Bench;

/// <summary>
/// The two native modules on a message the size of a typical lobby reply (a list of 50 records with
/// numbers, strings and a nested list): pb.encode/pb.decode and rapidjson.encode/rapidjson.decode,
/// each called <see cref="N"/> times from Lua; figures are per call.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(ShortConfig))]
public class ModuleCodecBenchmarks
{
    public const int N = 200;

    private LuaEnv _env = null!;
    private LuaFunction _pbEncode = null!, _pbDecode = null!, _jsonEncode = null!, _jsonDecode = null!;

    private sealed class ShortConfig : ManualConfig
    {
        public ShortConfig() => AddJob(Job.ShortRun.WithToolchain(InProcessEmitToolchain.Instance));
    }

    [GlobalSetup]
    public void Setup()
    {
        _env = new LuaEnv();
        _env.RegisterModule("pb", Felt.Lua.Modules.Pb.PbModule.Open);
        _env.RegisterModule("rapidjson", Felt.Lua.Modules.Json.RapidJsonModule.Open);
        _env.Globals.Set("schema", Schema());
        _env.DoString(@"
            pb = require('pb') json = require('rapidjson') assert(pb.load(schema))
            local games = {}
            for i = 1, 50 do
                games[i] = { id = i, name = 'Machine ' .. i, bet = i * 2.5, jackpot = i * 1000003, lines = { 1, 5, 10, 20, 25 }, hot = i % 3 == 0 }
            end
            lobby = { games = games, title = 'Lobby' }
            lobbyBytes = pb.encode('.bench.Lobby', lobby)
            lobbyText = json.encode(lobby)");
        _pbEncode = (LuaFunction)_env.DoString("return function(n) local b for i = 1, n do b = pb.encode('.bench.Lobby', lobby) end return #b end")[0]!;
        _pbDecode = (LuaFunction)_env.DoString("return function(n) local t for i = 1, n do t = pb.decode('.bench.Lobby', lobbyBytes) end return #t.games end")[0]!;
        _jsonEncode = (LuaFunction)_env.DoString("return function(n) local s for i = 1, n do s = json.encode(lobby) end return #s end")[0]!;
        _jsonDecode = (LuaFunction)_env.DoString("return function(n) local t for i = 1, n do t = json.decode(lobbyText) end return #t.games end")[0]!;
    }

    [GlobalCleanup]
    public void Cleanup() => _env.Dispose();

    [Benchmark(OperationsPerInvoke = N)]
    public object? PbEncode() => _pbEncode.Call(N)[0];

    [Benchmark(OperationsPerInvoke = N)]
    public object? PbDecode() => _pbDecode.Call(N)[0];

    [Benchmark(OperationsPerInvoke = N)]
    public object? JsonEncode() => _jsonEncode.Call(N)[0];

    [Benchmark(OperationsPerInvoke = N)]
    public object? JsonDecode() => _jsonDecode.Call(N)[0];

    private static byte[] Schema()
    {
        static FieldDescriptorProto F(string name, int number, T type, L label = L.Optional, string? typeName = null)
        {
            var f = new FieldDescriptorProto { Name = name, Number = number, Type = type, Label = label };
            if (typeName != null)
            {
                f.TypeName = typeName;
            }
            return f;
        }
        var file = new FileDescriptorProto { Name = "bench.proto", Package = "bench", Syntax = "proto3" };
        var game = new DescriptorProto { Name = "Game" };
        game.Field.AddRange([F("id", 1, T.Int32), F("name", 2, T.String), F("bet", 3, T.Double), F("jackpot", 4, T.Int64),
            F("lines", 5, T.Int32, L.Repeated), F("hot", 6, T.Bool)]);
        var lobby = new DescriptorProto { Name = "Lobby" };
        lobby.Field.AddRange([F("games", 1, T.Message, L.Repeated, ".bench.Game"), F("title", 2, T.String)]);
        file.MessageType.AddRange([game, lobby]);
        var set = new FileDescriptorSet();
        set.File.Add(file);
        return set.ToByteArray();
    }
}

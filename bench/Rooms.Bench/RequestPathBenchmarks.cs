using BenchmarkDotNet.Attributes;
using Rooms.Protocol;
using Rooms.Server;

namespace Rooms.Bench;

/// <summary>What the server does for one extension request besides the system calls: decode the
/// frame, read its fields, build and encode the answer. Allocations per request are the figure to
/// watch: at hundreds of thousands of requests a second they are what the collector works through.</summary>
[MemoryDiagnoser]
public class RequestPathBenchmarks
{
    private static readonly ProtocolLimits Limits = new(256 * 1024, 60, 2048);
    private readonly DataObject _body = new();
    private readonly Zone _zone = new RoomServer(new ServerSettings()).AddZone("bench");
    private byte[] _payload = [];
    private Message _request;

    [GlobalSetup]
    public void Setup()
    {
        var frame = BareClient.Request(7);
        _payload = frame[ProtocolLimits.HeaderBytes..];
        _request = FrameCodec.DecodePayload(_payload, 0, Limits);
    }

    /// <summary>Into a new body, as the client library decodes (its messages wait in a queue).</summary>
    [Benchmark]
    public DataObject Decode() => FrameCodec.DecodePayload(_payload, 0, Limits).Body;

    /// <summary>Into the connection's one body, as the server decodes.</summary>
    [Benchmark]
    public DataObject DecodeReused() => FrameCodec.DecodePayload(_payload, 0, Limits, _body).Body;

    [Benchmark]
    public byte[] Answer() => Reply(_request.Body);

    [Benchmark]
    public byte[] DecodeAndAnswer() => Reply(FrameCodec.DecodePayload(_payload, 0, Limits, _body).Body);

    /// <summary>The fields the dispatcher reads and the answer an echoing extension sends back.</summary>
    private byte[] Reply(DataObject request)
    {
        var command = Wire.Utf(request, Keys.Command);
        var parameters = Wire.OptObject(request, Keys.Params) ?? new DataObject();
        return ServerFrames.ExtensionResponse(_zone, command, parameters, null);
    }
}

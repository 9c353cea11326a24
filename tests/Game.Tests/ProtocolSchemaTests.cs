using System.Text;
using Casino.Server.Protocol;
using Casino.Tools.Pack;
using Felt.Lua;
using Google.Protobuf;

namespace Game.Tests;

/// <summary>The descriptor set the app package carries for the scripts' pb, against the server's own messages.</summary>
public sealed class ProtocolSchemaTests : IDisposable
{
    private readonly LuaEnv _env = new();

    public ProtocolSchemaTests()
    {
        Felt.Lua.Modules.Pb.PbModule.Register(_env);
        var script = Encoding.ASCII.GetString(ProtocolSchema.Script(ProtocolSchema.Descriptor()));
        _env.DoString("pb = require('pb') local schema = (function() " + script + " end)() loaded = { pb.load(schema.descriptor) }");
    }

    public void Dispose() => _env.Dispose();

    [Fact]
    public void The_packed_script_loads_into_pb_and_encodes_what_the_server_decodes()
    {
        Assert.Equal(true, _env.DoString("return loaded[1]")[0]);
        _env.DoString("encoded = pb.encode('casino.SpinRequest', { bet = 5000000000, idempotency_key = 'spin:1:é' })");
        var bytes = _env.Globals.Get<byte[]>("encoded")!;
        var spin = SpinRequest.Parser.ParseFrom(bytes);
        Assert.Equal(5_000_000_000, spin.Bet);
        Assert.Equal("spin:1:é", spin.IdempotencyKey);
    }

    [Fact]
    public void What_the_server_encodes_decodes_in_the_scripts_with_enums_by_name_and_lists_in_order()
    {
        var reply = new SpinReply { Balance = 1_250_000, TotalWin = 400, BigWin = BigWinTier.MegaWin, Reels = 5, Rows = 3 };
        reply.Grid.AddRange([3, 0, 9, 10, 1]);
        reply.LineWins.Add(new LineWin { Line = 2, Win = 400, Positions = { 0, 1, 2 } });
        _env.Globals.Set("reply", reply.ToByteArray());
        var text = _env.DoString("""
            local r = pb.decode('casino.SpinReply', reply)
            return string.format('%d %d %s %s %d', r.balance, r.total_win, r.big_win, table.concat(r.grid, ','), r.line_wins[1].positions[3])
            """)[0];
        Assert.Equal("1250000 400 MEGA_WIN 3,0,9,10,1 2", text);
    }

    [Fact]
    public void Pack_carries_the_schema_only_for_a_content_folder_with_this_protocol_and_refuses_another()
    {
        var folder = Directory.CreateTempSubdirectory("casino-proto-").FullName;
        try
        {
            Assert.False(new Packer(folder, "Android").BuildEntries(out _).ContainsKey(ProtocolSchema.Entry));

            Directory.CreateDirectory(Path.Combine(folder, "proto"));
            var source = File.ReadAllText(Path.Combine(GuestPlayTests.ContentFolder(), ProtocolSchema.Source));
            File.WriteAllText(Path.Combine(folder, ProtocolSchema.Source), source);
            Assert.Equal(ProtocolSchema.Script(ProtocolSchema.Descriptor()), new Packer(folder, "Android").BuildEntries(out _)[ProtocolSchema.Entry]);

            File.WriteAllText(Path.Combine(folder, ProtocolSchema.Source), source + "\nmessage Extra { int32 x = 1; }\n");
            var refused = Assert.Throws<PackException>(() => new Packer(folder, "Android").BuildEntries(out _));
            Assert.Contains("rebuild the tool", refused.Message, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}

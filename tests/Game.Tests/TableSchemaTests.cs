using Casino.Tools.Pack;
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Game.Tests;

/// <summary>
/// The table windows decode the table messages with the descriptor set of content/proto/casino_tables.proto,
/// carried by the built-in script "Tables/Schema"; it must describe the protocol the server speaks.
/// </summary>
public sealed class TableSchemaTests
{
    /// <summary>Set to 1 to write the script afresh after the protocol changed.</summary>
    private const string WriteSwitch = "CASINO_WRITE_TABLE_SCHEMA";

    [Fact]
    public void The_table_schema_script_carries_the_servers_table_protocol()
    {
        var set = new FileDescriptorSet();
        set.File.Add(FileDescriptorProto.Parser.ParseFrom(Casino.Server.Protocol.CasinoTablesReflection.Descriptor.SerializedData));
        var expected = ProtocolSchema.Script(set.ToByteArray());
        var path = Path.Combine(GuestPlayTests.ContentFolder(), "assets", "Lua", "Tables", "Schema.lua.hx");
        if (Environment.GetEnvironmentVariable(WriteSwitch) == "1")
        {
            File.WriteAllBytes(path, expected);
        }

        Assert.True(File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(expected),
            $"{path} does not describe content/proto/casino_tables.proto; run this test once with {WriteSwitch}=1 to write it.");
    }
}

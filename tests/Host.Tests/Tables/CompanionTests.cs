using System.Runtime.InteropServices;
using Felt;
using Hexcore;
using Hexcore.Table;

namespace Host.Tests.Tables;

public sealed class CompanionTests : IDisposable
{
    private readonly Player _player = Player.CreateHeadless();

    public void Dispose() => _player.Dispose();

    [StructLayout(LayoutKind.Sequential, Pack = 1)]
    private struct Record
    {
        public int Id;
        public short Kind;
    }

    [Fact]
    public void Records_are_read_in_place_and_every_index_stays_inside_the_buffer()
    {
        byte[] bytes = [1, 0, 0, 0, 2, 0, 0xFF, 0xFF, 0xFF, 0x7F, 0xFE, 0xFF, 9];
        using var parser = new XMemoryParser<Record>(bytes, 2);

        Assert.Equal((1, (short)2), (parser[0].Id, parser[0].Kind));
        Assert.Equal((int.MaxValue, (short)-2), (parser[1].Id, parser[1].Kind));
        Assert.Throws<AssertionException>(() => parser[2]);
        Assert.Throws<AssertionException>(() => parser[-1]);
        Assert.Throws<ArgumentOutOfRangeException>(() => new XMemoryParser<Record>(bytes, 3));
    }

    [Fact]
    public void Records_at_a_raw_address_are_read_too()
    {
        var memory = Marshal.AllocHGlobal(12);
        try
        {
            Marshal.WriteInt32(memory, 6, 42);
            var parser = new XMemoryParser<Record>(memory, 2);
            Assert.Equal(42, parser[1].Id);
        }
        finally
        {
            Marshal.FreeHGlobal(memory);
        }
    }

    [Fact]
    public void A_map_survives_a_copy_and_a_template_round_trip()
    {
        var so = new SceneObject("Holder");
        var holder = so.AddComponent<MapHolder>();
        holder.Map["gold"] = 5;
        holder.Map["gems"] = 2;

        var copy = Felt.Object.Instantiate(so).GetComponent<MapHolder>()!;
        var loaded = ObjectTemplate.Load(ObjectTemplate.Save(so)).GetComponent<MapHolder>()!;

        foreach (var map in new[] { copy.Map, loaded.Map })
        {
            Assert.NotSame(holder.Map, map);
            Assert.Equal(new Dictionary<string, int> { ["gold"] = 5, ["gems"] = 2 }, map);
        }
    }

    [Fact]
    public void Rebuilding_pairs_up_to_the_shorter_list_and_later_keys_win()
    {
        var so = new SceneObject("Holder");
        var json = ObjectTemplate.Save(so.AddComponent<MapHolder>().sceneObject)
            .Replace("\"keys\": []", "\"keys\": [\"a\", \"b\", \"a\", \"c\"]", StringComparison.Ordinal)
            .Replace("\"values\": []", "\"values\": [1, 2, 3]", StringComparison.Ordinal);
        Assert.Contains("\"c\"", json, StringComparison.Ordinal);

        var map = ObjectTemplate.Load(json).GetComponent<MapHolder>()!.Map;
        Assert.Equal(new Dictionary<string, int> { ["a"] = 3, ["b"] = 2 }, map);
    }

    public sealed class MapHolder : Behaviour
    {
        public SerializableDictionary<string, int> Map = new();
    }
}

using System.Text.Json;
using Casino.Tools.Art;
using Felt;

namespace Tools.Tests.Art;

/// <summary>The slot machines' art: a picture for every symbol the server deals, the same bytes from the same seed, sounds that play.</summary>
public sealed class MachineArtTests : IDisposable
{
    private readonly string _content = Directory.CreateTempSubdirectory("machine-art-").FullName;
    private readonly Player _player = Player.CreateHeadless();

    public void Dispose()
    {
        _player.Dispose();
        Directory.Delete(_content, true);
    }

    public static TheoryData<string, string> Machines => new() { { "luckysevens", "lucky_sevens" }, { "goldrush", "gold_rush" } };

    [Theory]
    [MemberData(nameof(Machines))]
    public void Every_symbol_of_the_servers_machine_is_drawn_sharp_and_blurred_at_its_size(string package, string machineId)
    {
        var file = Path.Combine(RepositoryContent(), "server", "machines", machineId + ".json");
        using var machine = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var ids = machine.RootElement.GetProperty("symbols").EnumerateArray().Select(s => s.GetProperty("id").GetString()!).ToList();

        MachineArt.Write(_content, ArtCommand.DefaultSeed, Font.Default, Save);

        Assert.Equal(ids.Order(), SymbolArt.Machines[package].Order());
        foreach (var id in ids)
        {
            foreach (var kind in new[] { "symbols", "blur" })
            {
                var texture = new Texture2D(2, 2);
                Assert.True(texture.LoadImage(File.ReadAllBytes(Path.Combine(_content, MachineArt.Folder, package, kind, id + ".png"))), $"{kind}/{id}");
                Assert.Equal((SymbolArt.Size, SymbolArt.Size), (texture.width, texture.height));
                // Drawn, and not edge to edge: the glow fades out before the picture's border.
                var pixels = texture.GetPixels32();
                Assert.Contains(pixels, p => p.a > 200);
                Assert.Equal(0, pixels[0].a);
            }
        }
    }

    [Fact]
    public void The_same_seed_writes_the_same_bytes_and_the_sounds_are_wav_a_clip_reads()
    {
        var first = Snapshot(MachineArt.Write(_content, 11, Font.Default, Save));
        var again = Snapshot(MachineArt.Write(_content, 11, Font.Default, Save));
        Assert.Equal(first.Keys.Order(), again.Keys.Order());
        Assert.All(first, f => Assert.Equal(f.Value, again[f.Key]));

        foreach (var name in new[] { "music", "spin", "reel_stop", "win", "big_win" })
        {
            var bytes = File.ReadAllBytes(Path.Combine(_content, MachineArt.Folder, "luckysevens", name + ".wav"));
            // PCM, one channel, 16 bits at the generator's rate, and a data chunk that fills the file.
            Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
            Assert.Equal("WAVEfmt ", System.Text.Encoding.ASCII.GetString(bytes, 8, 8));
            Assert.Equal((1, 1, SoundArt.Rate, 16), (BitConverter.ToInt16(bytes, 20), BitConverter.ToInt16(bytes, 22), BitConverter.ToInt32(bytes, 24), BitConverter.ToInt16(bytes, 34)));
            Assert.Equal(bytes.Length - 44, BitConverter.ToInt32(bytes, 40));
            Assert.True(BitConverter.ToInt32(bytes, 40) / 2 > SoundArt.Rate / 10, name + " lasts at least a tenth of a second");
            Assert.Contains(Enumerable.Range(0, (bytes.Length - 44) / 2), i => Math.Abs(BitConverter.ToInt16(bytes, 44 + (i * 2))) > 3000);
        }
    }

    private Dictionary<string, byte[]> Snapshot(IReadOnlyList<string> wavs)
    {
        var files = Directory.EnumerateFiles(Path.Combine(_content, MachineArt.Folder), "*", SearchOption.AllDirectories);
        Assert.True(wavs.Count == 10);
        return files.ToDictionary(f => Path.GetRelativePath(_content, f), File.ReadAllBytes);
    }

    private static void Save(Raster raster, string path)
    {
        var texture = raster.ToTexture(Path.GetFileName(path));
        File.WriteAllBytes(path + ".png", texture.EncodeToPNG());
        Felt.Object.DestroyImmediate(texture);
    }

    private static string RepositoryContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", "server", "machines");
            if (Directory.Exists(candidate))
            {
                return Path.Combine(dir.FullName, "content");
            }
        }

        throw new DirectoryNotFoundException("The repository's content/ folder was not found above the test's output folder.");
    }
}

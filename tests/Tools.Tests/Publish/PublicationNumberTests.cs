using System.Text;
using Casino.Content;

namespace Casino.Tools.Tests.Publish;

/// <summary>
/// Each publication that changes a manifest gives it a higher number than the one before, so that
/// players can refuse an older signed manifest; an unchanged package keeps its number and bytes.
/// </summary>
public sealed class PublicationNumberTests : IDisposable
{
    private const string Folder = "Game/slots/Android/tag_v1.1/";
    private const string ManifestFile = Folder + "project_slots.manifest";
    private const long Now = 1_700_000_000;

    private readonly PublishFixture _f = new();

    public PublicationNumberTests()
    {
        _f.Package("games/slots");
        _f.Write("packages/games/slots/Lua/Slots.lua", "return 'slots'\n");
        _f.Write("packages/games/slots/Resources/reel.png", new byte[300]);
    }

    /// <summary>
    /// The manifest the out folder holds before publishing (none, or the current content's at a given
    /// number, or without one), whether the content changes, the clock, and the number expected.
    /// </summary>
    public static TheoryData<string, string, bool, long, long> Publications => new()
    {
        { "a first publication takes the clock's seconds", "none", false, Now, Now },
        { "unchanged content keeps its number, whatever the clock", "at 5000", false, Now, 5000 },
        { "changed content takes the clock when it is ahead", "at 5000", true, Now, Now },
        { "changed content goes one past a number the clock has not reached", "at 1800000000", true, Now, 1_800_000_001 },
        { "the same second twice still grows", "at 1700000000", true, Now, Now + 1 },
        { "a manifest from before numbering is numbered by the clock", "unnumbered", false, Now, Now },
        { "an unreadable manifest is replaced and numbered by the clock", "garbage", false, Now, Now },
    };

    public void Dispose() => _f.Dispose();

    [Theory]
    [MemberData(nameof(Publications))]
    public void The_number_grows_with_every_change_and_stays_without_one(string caption, string previous, bool change, long clock, long expected)
    {
        _f.Publish();
        var published = _f.Manifest(Folder, "slots");
        switch (previous)
        {
            case "none":
                Directory.Delete(_f.Out, recursive: true);
                break;
            case "unnumbered":
                published.sequence = null;
                File.WriteAllText(_f.OutFile(ManifestFile), published.ToJson());
                break;
            case "garbage":
                File.WriteAllText(_f.OutFile(ManifestFile), "{not json");
                break;
            default:
                published.sequence = long.Parse(previous["at ".Length..], System.Globalization.CultureInfo.InvariantCulture);
                File.WriteAllText(_f.OutFile(ManifestFile), published.ToJson());
                break;
        }

        if (change)
        {
            _f.Write("packages/games/slots/Lua/Slots.lua", "return 'new slots'\n");
        }

        _f.Clock.Now = DateTimeOffset.FromUnixTimeSeconds(clock);
        _f.Publish();

        Assert.True(expected == _f.Manifest(Folder, "slots").sequence, caption);
        var bytes = File.ReadAllBytes(_f.OutFile(ManifestFile));
        Assert.True(ContentTrust.FromPublicKey(_f.PublicKey).Accepts(bytes, File.ReadAllBytes(_f.OutFile(ManifestFile + ".sig")), out var why), caption + ": " + why);
    }

    [Fact]
    public void Successive_changed_publications_give_strictly_growing_numbers_even_when_the_clock_goes_back()
    {
        var numbers = new List<long>();
        foreach (var (seconds, i) in new long[] { Now, Now, Now - 3600, Now + 10 }.Select((s, i) => (s, i)))
        {
            _f.Clock.Now = DateTimeOffset.FromUnixTimeSeconds(seconds);
            _f.Write("packages/games/slots/Lua/Slots.lua", $"return {i}\n");
            _f.Publish();
            numbers.Add(_f.Manifest(Folder, "slots").sequence!.Value);
        }

        Assert.Equal([Now, Now + 1, Now + 2, Now + 10], numbers);
    }

    [Fact]
    public void Every_entry_carries_the_size_of_the_file_served()
    {
        _f.Publish();

        var manifest = _f.Manifest(Folder, "slots");
        Assert.Equal([("Lua/Slots.lua", 15L), ("Resources/reel.png", 300L)], manifest.assets!.Select(a => (a.path, a.size!.Value)));
        Assert.All(manifest.assets!, a => Assert.Equal(new FileInfo(_f.OutFile(Folder + a.path)).Length, a.size));
    }

    [Fact]
    public void The_configuration_files_are_signed_and_an_unchanged_one_keeps_its_signature()
    {
        _f.Write("server/config.json", """{"gameServer":{"host":"127.0.0.1","port":0}}""");
        _f.Write("server/CasinoGameConfigData.json", """{"games":[{"name":"slots","version":"1.0.0"}]}""");
        _f.Write("server/CasinoCollectionConfigData.json", """{"collections":[]}""");
        var trust = ContentTrust.FromPublicKey(_f.PublicKey);

        _f.Publish();
        var first = _f.Snapshot();
        _f.Write("server/CasinoGameConfigData.json", """{"games":[{"name":"slots","version":"1.0.1"}]}""");
        _f.Publish();
        var second = _f.Snapshot();

        foreach (var name in new[] { "config.json", "CasinoGameConfigData.json", "CasinoCollectionConfigData.json" })
        {
            Assert.True(trust.Accepts(second[name].Bytes, second[name + ".sig"].Bytes, out var why), name + ": " + why);
            var changed = name == "CasinoGameConfigData.json";
            Assert.Equal(changed, !first[name + ".sig"].Bytes.AsSpan().SequenceEqual(second[name + ".sig"].Bytes));
            if (!changed)
            {
                Assert.Equal(first[name + ".sig"].Written, second[name + ".sig"].Written);
            }
        }
    }

    [Fact]
    public void Publishing_unsigned_drops_the_configuration_signatures()
    {
        _f.Write("server/config.json", "{}");
        _f.Publish();
        Assert.True(File.Exists(_f.OutFile("config.json.sig")));

        _f.Publish(signed: false);

        Assert.False(File.Exists(_f.OutFile("config.json.sig")));
        Assert.Equal("{}", Encoding.UTF8.GetString(File.ReadAllBytes(_f.OutFile("config.json"))));
    }
}

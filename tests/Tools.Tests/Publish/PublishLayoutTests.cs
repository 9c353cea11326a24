using System.Text;
using Casino.Content;

namespace Casino.Tools.Tests.Publish;

public sealed class PublishLayoutTests : IDisposable
{
    private readonly PublishFixture _f = new();

    public void Dispose() => _f.Dispose();

    public static TheoryData<string, bool, string> ServerFolders => new()
    {
        { "skins/lucky7", false, "SlotsSkin/skin_v2.1/lucky7/" },
        { "skins/lucky7", true, "SlotsSkinTest/skin_v2.1/lucky7/" },
        { "games/black-jack.2", false, "Game/black-jack.2/Android/tag_v1.1/" },
        { "games/black-jack.2", true, "GameTest/black-jack.2/Android/tag_v1.1/" },
        { "hallicons/Winter", false, "HallIcon/tag_v2.0/Winter/" },
        { "hallicons/Winter", true, "HallIcon/tag_v2.0/Winter/" },
        { "collections/gems", false, "Collection/tag_v1.0/gems/" },
        { "collections/gems", true, "Collection/tag_v1.0/gems/" },
    };

    [Theory]
    [MemberData(nameof(ServerFolders))]
    public void Each_kind_lands_in_the_server_folder_the_client_asks_for(string id, bool test, string folder)
    {
        var name = id[(id.IndexOf('/') + 1)..];
        _f.Package(id, version: "2.0.1", engineVersion: "5");
        _f.Write($"packages/{id}/Lua/Main.lua", "return 1\n");
        _f.Write($"packages/{id}/Resources/icons/a.png", [1, 2, 3, 4]);
        _f.Write($"packages/{id}/Resources/B.txt", "b");

        _f.Publish(test: test);

        Assert.Equal(
            [
                folder + "Lua/Main.lua",
                folder + "Resources/B.txt",
                folder + "Resources/icons/a.png",
                folder + $"project_{name}.manifest",
                folder + $"project_{name}.manifest.sig",
            ],
            _f.Snapshot().Keys.Where(k => k.StartsWith(folder.Split('/')[0] + "/", StringComparison.Ordinal)));
        Assert.Equal([1, 2, 3, 4], File.ReadAllBytes(_f.OutFile(folder + "Resources/icons/a.png")));

        var manifest = _f.Manifest(folder, name);
        Assert.Equal("2.0.1", manifest.version);
        Assert.Equal("5", manifest.engineVersion);
        Assert.Equal(folder, manifest.packageUrl);
        Assert.Equal(folder + $"project_{name}.manifest", manifest.remoteManifestUrl);
        Assert.Equal("", manifest.remoteVersionUrl);
        Assert.Equal(["Lua/Main.lua", "Resources/B.txt", "Resources/icons/a.png"], manifest.assets!.Select(a => a.path));
        foreach (var asset in manifest.assets!)
        {
            var published = File.ReadAllBytes(_f.OutFile(folder + asset.path));
            Assert.Equal(ContentDigest.Md5Hex(published), asset.md5);
            Assert.Equal(ContentDigest.Sha256Hex(published), asset.sha256);
            Assert.Equal(published.Length, asset.size);
            Assert.False(asset.isCompleted);
        }
    }

    [Fact]
    public void The_manifest_is_compact_utf8_without_a_byte_order_mark()
    {
        _f.Package("hallicons/set", version: "1.0.0", engineVersion: "");
        _f.Write("packages/hallicons/set/ä.txt", "x");
        _f.Publish();

        var bytes = File.ReadAllBytes(_f.OutFile("HallIcon/tag_v2.0/set/project_set.manifest"));
        Assert.NotEqual(0xEF, bytes[0]);
        Assert.Equal(
            """{"assets":[{"path":"ä.txt","md5":"9dd4e461268c8034f5c8564e155c67a6","isCompleted":false,"sha256":"2d711642b726b04401627ca9fbac32f5c8530fb1903cc4db02258717921a4881","size":1}],"engineVersion":"","packageUrl":"HallIcon/tag_v2.0/set/","remoteManifestUrl":"HallIcon/tag_v2.0/set/project_set.manifest","remoteVersionUrl":"","version":"1.0.0","sequence":1700000000}""",
            Encoding.UTF8.GetString(bytes));
    }

    [Fact]
    public void The_signature_verifies_with_the_public_key_and_fails_for_a_changed_byte()
    {
        _f.Package("games/poker");
        _f.Write("packages/games/poker/Lua/Poker.lua", "return {}\n");
        _f.Publish();

        var folder = "Game/poker/Android/tag_v1.1/";
        var manifest = File.ReadAllBytes(_f.OutFile(folder + "project_poker.manifest"));
        var signature = File.ReadAllBytes(_f.OutFile(folder + "project_poker.manifest.sig"));
        var trust = ContentTrust.FromPublicKey(_f.PublicKey);
        Assert.True(trust.Accepts(manifest, signature, out var why), why);

        var changed = (byte[])manifest.Clone();
        changed[changed.Length / 2] ^= 1;
        Assert.False(trust.Accepts(changed, signature, out _));
        Assert.False(ContentTrust.FromPublicKey(ContentKeys.Create().PublicKey).Accepts(manifest, signature, out _));
    }

    [Fact]
    public void Publishing_copies_the_server_configuration_into_the_out_root()
    {
        _f.Write("server/config.json", """{"gameServer":{"host":"127.0.0.1","port":0}}""");
        _f.Write("server/CasinoGameConfigData.json", """{"games":[]}""");
        _f.Write("server/CasinoCollectionConfigData.json", """{"collections":[]}""");

        var reports = _f.Publish();

        Assert.Empty(reports);
        Assert.Equal(
            [
                "CasinoCollectionConfigData.json", "CasinoCollectionConfigData.json.sig",
                "CasinoGameConfigData.json", "CasinoGameConfigData.json.sig",
                "config.json", "config.json.sig",
            ],
            _f.Snapshot().Keys);
        Assert.Equal("""{"games":[]}""", File.ReadAllText(_f.OutFile("CasinoGameConfigData.json")));
    }

    [Fact]
    public void The_repository_configuration_files_are_json_of_the_expected_shape()
    {
        var server = Path.Combine(RepositoryContent(), "server");
        using var config = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(Path.Combine(server, "config.json")));
        Assert.Equal(0, config.RootElement.GetProperty("gameServer").GetProperty("port").GetInt32());
        using var games = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(Path.Combine(server, "CasinoGameConfigData.json")));
        Assert.Equal(System.Text.Json.JsonValueKind.Array, games.RootElement.GetProperty("games").ValueKind);
        using var collections = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(Path.Combine(server, "CasinoCollectionConfigData.json")));
        Assert.Equal(System.Text.Json.JsonValueKind.Array, collections.RootElement.GetProperty("collections").ValueKind);
    }

    [Fact]
    public void Only_the_packages_named_are_published()
    {
        _f.Package("skins/a");
        _f.Write("packages/skins/a/x.txt", "a");
        _f.Package("skins/b");
        _f.Write("packages/skins/b/x.txt", "b");

        var reports = _f.Publish(packages: ["skins/b", "skins/b"]);

        Assert.Equal(["skins/b"], reports.Select(r => r.Id));
        Assert.False(Directory.Exists(_f.OutFile("SlotsSkin/skin_v2.1/a")));
        Assert.True(File.Exists(_f.OutFile("SlotsSkin/skin_v2.1/b/x.txt")));
    }

    [Fact]
    public void Without_a_packages_folder_there_is_nothing_to_publish()
    {
        Assert.Empty(_f.Publish());
        Assert.Empty(_f.Snapshot());
    }

    [Fact]
    public void Hidden_files_are_left_out()
    {
        _f.Package("collections/c");
        _f.Write("packages/collections/c/.DS_Store", "junk");
        _f.Write("packages/collections/c/.git/config", "junk");
        _f.Write("packages/collections/c/card.txt", "card");

        _f.Publish();

        Assert.Equal(["card.txt"], _f.Manifest("Collection/tag_v1.0/c/", "c").assets!.Select(a => a.path));
    }

    private static string RepositoryContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Casino.slnx")))
            {
                return Path.Combine(dir.FullName, "content");
            }
        }

        throw new InvalidOperationException("The repository root (Casino.slnx) was not found above the test's folder.");
    }
}

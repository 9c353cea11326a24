using System.IO.Compression;
using Casino.Tools.Pack;
using Felt;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Casino.Tools.Tests;

public sealed class PackTests : IDisposable
{
    private readonly string _content = Directory.CreateTempSubdirectory("casino-content-").FullName;

    public PackTests()
    {
        Write("resources/AppConfigs.txt", "[Hexkit.Lua]\nLuaPath=Lua\n");
        Write("assets/Lua/Init.lua", "print('hello')\n");
        Write("bundles/ui/common.bundle.json", """
            { "name": "UI/Common.hx", "assets": [ { "name": "readme", "type": "text", "file": "readme.txt" } ] }
            """);
        Write("bundles/ui/readme.txt", "shared");
        Write("bundles/ui/login.bundle.json", """
            {
              "name": "UI/LoginScene.prefab.hx",
              "dependencies": [ "UI/Common.hx" ],
              "assets": [ { "name": "LoginScene.prefab", "type": "template", "file": "login.json" } ]
            }
            """);
        Write("bundles/ui/login.json", """{ "format": "felt-template", "root": { "name": "LoginScene" } }""");
    }

    public void Dispose() => Directory.Delete(_content, true);

    private void Write(string relative, string text)
    {
        var path = Path.Combine(_content, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    private byte[] Pack()
    {
        var output = Path.Combine(_content, "..", Path.GetFileName(_content) + ".pkg");
        new Packer(_content, "Android").WritePackage(output);
        var bytes = File.ReadAllBytes(output);
        File.Delete(output);
        return bytes;
    }

    [Fact]
    public void Two_packs_of_the_same_content_give_the_same_bytes()
    {
        var first = Pack();
        File.SetLastWriteTimeUtc(Path.Combine(_content, "assets/Lua/Init.lua"), DateTime.UtcNow.AddDays(-3));
        Assert.Equal(first, Pack());
    }

    [Fact]
    public void The_package_holds_resources_assets_bundles_and_the_platform_manifest()
    {
        using var zip = new ZipArchive(new MemoryStream(Pack()));
        var names = zip.Entries.Select(e => e.FullName).ToArray();
        Assert.Equal(
            [
                "assets/Bundles/Android/Android",
                "assets/Bundles/Android/ui/common.hx",
                "assets/Bundles/Android/ui/loginscene.prefab.hx",
                "assets/Lua/Init.lua",
                "resources/AppConfigs.txt",
            ],
            names);

        using var player = Player.CreateHeadless();
        byte[] Entry(string name)
        {
            using var s = zip.GetEntry(name)!.Open();
            using var m = new MemoryStream();
            s.CopyTo(m);
            return m.ToArray();
        }

        var manifest = AssetBundle.LoadFromMemory(Entry("assets/Bundles/Android/Android"))!.LoadAsset<AssetBundleManifest>("AssetBundleManifest")!;
        Assert.Equal(["ui/common.hx"], manifest.GetAllDependencies("ui/loginscene.prefab.hx"));
        var login = AssetBundle.LoadFromMemory(Entry("assets/Bundles/Android/ui/loginscene.prefab.hx"))!;
        Assert.Equal("LoginScene", login.LoadAsset<SceneObject>("loginscene.prefab")!.name);
    }

    public static TheoryData<string, string, string> BrokenContent => new()
    {
        { "bundles/bad.bundle.json", """{ "name": "x.hx", "assets": [ { "name": "a", "type": "text", "file": "../../outside.txt" } ] }""", "lies outside the content folder" },
        { "bundles/bad.bundle.json", """{ "name": "x.hx", "dependencies": ["nowhere.hx"] }""", "depends on 'nowhere.hx', which no bundle definition makes" },
        { "bundles/bad.bundle.json", """{ "name": "../x.hx" }""", "the bundle name must be a relative path" },
        { "bundles/bad.bundle.json", """{ "name": "x.hx", "assets": [ { "name": "a", "type": "template", "file": "missing.json" } ] }""", "does not exist" },
        { "bundles/bad.bundle.json", """{ "name": "x.hx", "assets": [ { "name": "a", "type": "movie", "file": "ui/readme.txt" } ] }""", "unknown type 'movie'" },
        { "bundles/bad.bundle.json", """{ "name": "UI/Common.hx" }""", "Two bundle definitions make the bundle 'ui/common.hx'" },
        { "bundles/bad.bundle.json", "{ not json", "bundles/bad.bundle.json" },
    };

    [Theory]
    [MemberData(nameof(BrokenContent))]
    public void Broken_content_is_refused_with_the_file_and_the_reason(string file, string text, string expected)
    {
        Write(file, text);
        var ex = Assert.Throws<PackException>(() => Pack());
        Assert.Contains(expected, ex.Message);
    }

    [Theory]
    [InlineData(false, null)]
    [InlineData(true, "the file 'linked.txt' lies outside the content folder")]
    public void A_file_reached_through_a_link_counts_where_the_link_leads(bool outside, string? expected)
    {
        var target = outside ? _content + "-outside.txt" : Path.Combine(_content, "bundles/ui/readme.txt");
        File.WriteAllText(target, "linked");
        File.CreateSymbolicLink(Path.Combine(_content, "bundles/linked.txt"), target);
        Write("bundles/linked.bundle.json", """{ "name": "linked.hx", "assets": [ { "name": "a", "type": "text", "file": "linked.txt" } ] }""");
        try
        {
            if (expected is null)
            {
                Pack();
            }
            else
            {
                Assert.Contains(expected, Assert.Throws<PackException>(() => Pack()).Message, StringComparison.Ordinal);
            }
        }
        finally
        {
            if (outside)
            {
                File.Delete(target);
            }
        }
    }
}

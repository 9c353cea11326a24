using Casino.Content;
using Casino.Tools.Pack;

namespace Casino.Tools.Tests.Publish;

public sealed class RepublishTests : IDisposable
{
    private const string Folder = "Game/slots/Android/tag_v1.1/";
    private readonly PublishFixture _f = new();

    public RepublishTests()
    {
        _f.Package("games/slots");
        _f.Write("packages/games/slots/Lua/Slots.lua", "return 'slots'\n");
        _f.Write("packages/games/slots/Lua/Reels.lua", "return 'reels'\n");
        _f.Write("packages/games/slots/Resources/paytable.txt", "7 7 7 = 100\n");
    }

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Republishing_unchanged_content_changes_no_file()
    {
        _f.Publish();
        var before = _f.Snapshot();

        var report = Assert.Single(_f.Publish());

        var after = _f.Snapshot();
        Assert.Equal(before.Keys, after.Keys);
        foreach (var (path, (bytes, written)) in before)
        {
            Assert.Equal(bytes, after[path].Bytes);
            Assert.Equal(written, after[path].Written);
        }

        Assert.Equal((0, 0), (report.Written, report.Removed));
    }

    [Fact]
    public void A_changed_file_changes_only_its_entry()
    {
        _f.Publish();
        var before = _f.Manifest(Folder, "slots").assets!;
        var oldSignature = File.ReadAllBytes(_f.OutFile(Folder + "project_slots.manifest.sig"));

        _f.Write("packages/games/slots/Lua/Reels.lua", "return 'new reels'\n");
        var report = Assert.Single(_f.Publish());

        var after = _f.Manifest(Folder, "slots").assets!;
        Assert.Equal(before.Select(a => a.path), after.Select(a => a.path));
        for (var i = 0; i < before.Count; i++)
        {
            var changed = after[i].path == "Lua/Reels.lua";
            Assert.Equal(changed, before[i].md5 != after[i].md5);
            Assert.Equal(changed, before[i].sha256 != after[i].sha256);
        }

        Assert.Equal("return 'new reels'\n", File.ReadAllText(_f.OutFile(Folder + "Lua/Reels.lua")));
        var manifest = File.ReadAllBytes(_f.OutFile(Folder + "project_slots.manifest"));
        var signature = File.ReadAllBytes(_f.OutFile(Folder + "project_slots.manifest.sig"));
        Assert.NotEqual(oldSignature, signature);
        Assert.True(ContentTrust.FromPublicKey(_f.PublicKey).Accepts(manifest, signature, out var why), why);
        Assert.Equal(3, report.Written);
    }

    [Fact]
    public void Files_removed_from_the_package_disappear_from_its_server_folder()
    {
        _f.Publish();
        File.Delete(Path.Combine(_f.Content, "packages/games/slots/Resources/paytable.txt"));
        _f.Write("packages/games/slots/Lua/Extra.lua", "return 0\n");
        _f.Write("out/Game/other/keep.txt", "another package's file");

        var report = Assert.Single(_f.Publish());

        Assert.False(Directory.Exists(_f.OutFile(Folder + "Resources")));
        Assert.Equal(["Lua/Extra.lua", "Lua/Reels.lua", "Lua/Slots.lua"], _f.Manifest(Folder, "slots").assets!.Select(a => a.path));
        Assert.True(File.Exists(_f.OutFile(Folder + "Lua/Extra.lua")));
        Assert.Equal(1, report.Removed);
    }

    [Fact]
    public void Leftovers_standing_in_the_way_of_a_new_layout_are_cleared()
    {
        _f.Publish();

        // A file becomes a folder, and a folder becomes a file.
        Directory.Delete(Path.Combine(_f.Content, "packages/games/slots/Resources"), true);
        _f.Write("packages/games/slots/Resources", "now a file");
        File.Delete(Path.Combine(_f.Content, "packages/games/slots/Lua/Slots.lua"));
        _f.Write("packages/games/slots/Lua/Slots.lua/inner.lua", "return 1\n");

        _f.Publish();

        Assert.Equal("now a file", File.ReadAllText(_f.OutFile(Folder + "Resources")));
        Assert.Equal("return 1\n", File.ReadAllText(_f.OutFile(Folder + "Lua/Slots.lua/inner.lua")));
        Assert.Equal(["Lua/Reels.lua", "Lua/Slots.lua/inner.lua", "Resources"], _f.Manifest(Folder, "slots").assets!.Select(a => a.path));
    }

    [Fact]
    public void A_signature_from_another_key_is_replaced()
    {
        _f.Publish();
        var signaturePath = _f.OutFile(Folder + "project_slots.manifest.sig");
        var manifest = File.ReadAllBytes(_f.OutFile(Folder + "project_slots.manifest"));
        File.WriteAllBytes(signaturePath, ContentKeys.Sign(manifest, ContentKeys.Create().PrivateKeyPem));

        _f.Publish();

        Assert.True(ContentTrust.FromPublicKey(_f.PublicKey).Accepts(manifest, File.ReadAllBytes(signaturePath), out var why), why);
    }

    [Fact]
    public void Publishing_unsigned_writes_no_signature_and_drops_an_old_one()
    {
        _f.Publish();
        Assert.True(File.Exists(_f.OutFile(Folder + "project_slots.manifest.sig")));

        var report = Assert.Single(_f.Publish(signed: false));

        Assert.False(report.Signed);
        Assert.False(File.Exists(_f.OutFile(Folder + "project_slots.manifest.sig")));
        Assert.True(File.Exists(_f.OutFile(Folder + "project_slots.manifest")));
    }

    [Fact]
    public void Bundle_definitions_are_published_as_the_bundles_pack_builds()
    {
        _f.Write("art/chip.png", [0x89, 0x50, 0x4E, 0x47, 1, 2, 3]);
        _f.Write("packages/games/slots/ui/reels.bundle.json", """
            { "name": "UI/SlotsScene.prefab.hx", "dependencies": ["ui/common.hx"],
              "assets": [ { "name": "chip", "type": "text", "file": "../../../../art/chip.png" } ] }
            """);

        _f.Publish();

        var paths = _f.Manifest(Folder, "slots").assets!.Select(a => a.path).ToArray();
        Assert.Contains("Bundles/Android/ui/slotsscene.prefab.hx", paths);
        Assert.DoesNotContain(paths, p => p.EndsWith(".bundle.json", StringComparison.Ordinal));

        // The same definition in an app package's bundles/ folder gives the same bytes.
        var appContent = Path.Combine(_f.Root, "app");
        Directory.CreateDirectory(Path.Combine(appContent, "bundles/x/y/ui"));
        File.Copy(Path.Combine(_f.Content, "packages/games/slots/ui/reels.bundle.json"), Path.Combine(appContent, "bundles/x/y/ui/reels.bundle.json"));
        File.WriteAllText(Path.Combine(appContent, "bundles/common.bundle.json"), """{ "name": "UI/Common.hx" }""");
        Directory.CreateDirectory(Path.Combine(appContent, "art"));
        File.Copy(Path.Combine(_f.Content, "art/chip.png"), Path.Combine(appContent, "art/chip.png"));
        var entries = new Packer(appContent, "Android").BuildEntries(out _);
        Assert.Equal(entries["assets/Bundles/Android/ui/slotsscene.prefab.hx"], File.ReadAllBytes(_f.OutFile(Folder + "Bundles/Android/ui/slotsscene.prefab.hx")));
    }
}

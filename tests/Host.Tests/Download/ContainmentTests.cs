/*
 * Feeds download managers with paths, package addresses, links and package names that point out of
 * the package folder, and checks that nothing is written or requested there. Each test attaches an
 * event recorder, prepares a published package or a bad name, adds the download and runs frames.
 * Bad entries or addresses inside a manifest come to light only once it has been fetched, so those
 * tests run to the end event. A bad name or a linked manifest folder is refused before any
 * request, so two frames are enough. One test keeps the opposite case working: a link that stays
 * inside.
 */
using Felt;

namespace Host.Tests.Download;

/// <summary>Paths from manifests and package names never lead a manager out of its folder.</summary>
public sealed class ContainmentTests : IDisposable
{
    private readonly DownloadRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Theory]
    [InlineData("../escaped.txt")]
    [InlineData("sub/../../escaped.txt")]
    [InlineData("/tmp/escaped.txt")]
    [InlineData("C:/escaped.txt")]
    public void A_manifest_entry_leading_outside_is_refused_and_counts_as_failed(string hostile)
    {
        // The recorder must exist before AddDownload, or early events would be lost.
        var mng = _rig.Add<DownloadMng>();
        var events = new DownloadEvents(mng);
        // The callback edits the manifest after its entries are made, so only the second path
        // turns hostile while "fine.txt" stays valid.
        var published = _rig.Publish(mng, "hostile", "1.0.0", DownloadRig.Files(("fine.txt", "fine"), ("x.txt", "payload")),
            m => m.assets![1].path = hostile);

        mng.AddDownload("hostile", "1.0.0", true);
        _rig.RunToEnd(events);

        Assert.Equal("failed", events.All[^1].Kind);
        // The refusal is logged four times during the run, yet the server is asked only for the
        // good file, and only once.
        Assert.Equal(4, _rig.Box.Count("Download refused: " + hostile));
        Assert.Equal([published.Folder + "fine.txt"], _rig.FilesAsked());
        Assert.False(File.Exists(Path.Combine(_rig.Persistent, "escaped.txt")));
        // This path is shared by the whole machine, so a file of that name may come from
        // elsewhere; only one holding this test's payload counts as an escape.
        Assert.False(File.Exists("/tmp/escaped.txt") && File.ReadAllText("/tmp/escaped.txt") == "payload");
        Assert.Equal(0, mng.downloadingItemCount);
    }

    [Theory]
    [InlineData("http://elsewhere.example/")]
    [InlineData("//elsewhere.example/")]
    [InlineData("/root/")]
    [InlineData("SlotsSkin/../../")]
    public void A_manifest_whose_package_address_is_not_relative_is_refused(string packageUrl)
    {
        var mng = _rig.Add<DownloadMng>();
        var events = new DownloadEvents(mng);
        // The entries are harmless here; only the base address they are joined to is replaced.
        _rig.Publish(mng, "elsewhere", "1.0.0", DownloadRig.Files(("a.txt", "A")), m => m.packageUrl = packageUrl);

        mng.AddDownload("elsewhere", "1.0.0", true);
        _rig.RunToEnd(events);

        // The package address is checked before any entry, so the failure is the sole event and no
        // file is requested.
        Assert.Equal(["failed"], events.All.Select(e => e.Kind));
        Assert.Equal(4, _rig.Box.Count("Download manifest refused: Slots/project_elsewhere (its package address '" + packageUrl + "'"));
        Assert.Empty(_rig.FilesAsked());
    }

    [Theory]
    [InlineData("folder link")]
    [InlineData("relative folder link")]
    [InlineData("file link")]
    [InlineData("link through an inside link")]
    public void A_link_in_the_package_folder_that_leads_outside_is_not_written_through(string kind)
    {
        var mng = _rig.Add<DownloadMng>();
        var events = new DownloadEvents(mng);
        var local = mng.GetLocalPath();
        var outside = Directory.CreateDirectory(Path.Combine(_rig.Box.Root, "outside")).FullName;
        File.WriteAllText(Path.Combine(outside, "evil.lua"), "kept");
        // Every variant makes local/Lua/evil.lua end at the same outside file, which lets one
        // expected message serve them all.
        switch (kind)
        {
            case "folder link":
                Directory.CreateSymbolicLink(local + "/Lua", outside);
                break;
            case "relative folder link":
                // A relative target is resolved from the folder holding the link, so three steps
                // up from the package folder reach the sandbox root.
                Directory.CreateSymbolicLink(local + "/Lua", "../../../outside");
                break;
            case "file link":
                Directory.CreateDirectory(local + "/Lua");
                File.CreateSymbolicLink(local + "/Lua/evil.lua", Path.Combine(outside, "evil.lua"));
                break;
            // Lua points to Hop, which lies inside the package folder, and only Hop leads out;
            // looking at the first target alone would let this pass.
            case "link through an inside link":
                Directory.CreateSymbolicLink(local + "/Hop", outside);
                Directory.CreateSymbolicLink(local + "/Lua", local + "/Hop");
                break;
        }

        var published = _rig.Publish(mng, "linked", "1.0.0", DownloadRig.Files(("a.txt", "A"), ("Lua/evil.lua", "payload")));
        // The listing taken before the download shows afterwards that no file was added, and the
        // "kept" text shows that the existing one was not overwritten.
        var outsideBefore = Directory.GetFiles(outside);

        mng.AddDownload("linked", "1.0.0", true);
        _rig.RunToEnd(events);

        Assert.Equal("failed", events.All[^1].Kind);
        Assert.Equal(4, _rig.Box.Count("Download refused: " + local + "/Lua/evil.lua leads through a link to " + Path.Combine(outside, "evil.lua") + ", outside "));
        Assert.Equal([published.Folder + "a.txt"], _rig.FilesAsked());
        Assert.Equal(outsideBefore, Directory.GetFiles(outside));
        Assert.Equal("kept", File.ReadAllText(Path.Combine(outside, "evil.lua")));
    }

    [Fact]
    public void A_link_that_stays_inside_the_package_folder_is_written_through()
    {
        var mng = _rig.Add<DownloadMng>();
        var events = new DownloadEvents(mng);
        var local = mng.GetLocalPath();
        Directory.CreateDirectory(local + "/Real");
        // The target "Real" is relative to the package folder, so the file asked for as Lua/x.lua
        // ends up as Real/x.lua.
        Directory.CreateSymbolicLink(local + "/Lua", "Real");
        _rig.Publish(mng, "alias", "1.0.0", DownloadRig.Files(("Lua/x.lua", "X")));

        mng.AddDownload("alias", "1.0.0", true);
        _rig.RunToEnd(events);

        Assert.Equal("completed", events.All[^1].Kind);
        Assert.Equal("X", File.ReadAllText(local + "/Real/x.lua"));
    }

    [Fact]
    public void A_manifest_folder_that_is_a_link_leading_outside_refuses_the_package()
    {
        var mng = _rig.Add<DownloadMng>();
        var events = new DownloadEvents(mng);
        var outside = Directory.CreateDirectory(Path.Combine(_rig.Box.Root, "outside")).FullName;
        // Manifests are stored under Slots, so this link would carry the manifest itself outside,
        // before any of the package's files.
        Directory.CreateSymbolicLink(mng.GetLocalPath() + "/Slots", outside);
        _rig.Publish(mng, "slots", "1.0.0", DownloadRig.Files(("a.txt", "A")));

        mng.AddDownload("slots", "1.0.0", true);
        _rig.Box.Player.RunFrames(2);

        Assert.Single(_rig.Box.Errors, e => e.Contains("Download refused: the package name 'slots'", StringComparison.Ordinal));
        Assert.Equal([("failed", "slots")], events.All.Select(e => (e.Kind, e.Name)));
        Assert.Empty(_rig.Server.Asked);
        Assert.Empty(Directory.GetFileSystemEntries(outside));
    }

    [Theory]
    [InlineData("../../../../outside")]
    [InlineData("a/../../../../../outside")]
    public void A_package_name_leading_outside_is_refused_with_an_error_and_a_failed_event(string name)
    {
        var mng = _rig.Add<DownloadMng>();
        var events = new DownloadEvents(mng);

        mng.AddDownload(name, "1.0.0", true);
        _rig.Box.Player.RunFrames(2);

        Assert.Equal("", mng.getDownloadingNames());
        Assert.Single(_rig.Box.Errors, e => e.Contains("Download refused: the package name '" + name + "'", StringComparison.Ordinal));
        Assert.Equal([("failed", name)], events.All.Select(e => (e.Kind, e.Name)));
        Assert.Empty(_rig.Server.Asked);
        // A refused name must not enter the stored download list, from which unfinished packages
        // are resumed at the next boot.
        Assert.False(Preferences.HasKey("SlotsSkinDownloadingList"));
    }
}

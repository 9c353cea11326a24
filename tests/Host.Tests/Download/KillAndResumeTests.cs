/*
 * Kills a separate player process in the middle of a package and checks that a new player in the
 * test process finishes the work. The Intercept hook holds one file's reply, which fixes the
 * moment of the kill, and signals tell the test when to kill and the server when to let go. Both
 * players share _dataRoot, so the files and preferences left by the killed one are all that the
 * second has to resume from. Each test then compares the requests or files with what was
 * published.
 */
using System.Diagnostics;
using System.Text;
using Casino.Testing.Engine;
using Casino.Testing.Http;
using Felt;

namespace Host.Tests.Download;

/// <summary>A download killed mid-package resumes in a new player with only the unfinished files.</summary>
public sealed class KillAndResumeTests : IDisposable
{
    private const int FileCount = 6;
    private const int HeldFile = 4;
    /// <summary>
    /// Bounds each wait on the child and in the server's hooks, so a child that hangs or fails to
    /// start ends the test instead of blocking it.
    /// </summary>
    private static readonly TimeSpan ChildTimeout = TimeSpan.FromSeconds(120);
    private readonly string _dataRoot = Directory.CreateTempSubdirectory("kill-resume-").FullName;
    private readonly LoopbackFileServer _server = new();

    public void Dispose()
    {
        _server.Dispose();
        // The player of each test is disposed when its method ends, before this runs, so it no
        // longer uses the folder being deleted.
        Directory.Delete(_dataRoot, recursive: true);
    }

    [Fact]
    public async Task A_killed_download_resumes_with_only_the_files_it_had_not_finished()
    {
        // Each file has its own letter and length, F1 being 1000 times 'b' and F4 4000 times 'e',
        // so mixed up or cut contents would show.
        var files = Enumerable.Range(1, FileCount)
            .ToDictionary(i => $"Lua/spin/F{i}.lua", i => Encoding.UTF8.GetBytes(new string((char)('a' + i), 1000 * i)), StringComparer.Ordinal);
        var published = DownloadRig.Publish(_server, "Game/spin/Android/tag_v1.1/", "Game/spin/Android/tag_v1.1/project_spin.manifest", "4.2.0", files);
        var held = published.Folder + $"Lua/spin/F{HeldFile}.lua";
        // Without this option the rest of the test could run inside TrySetResult on the server's
        // thread, before that thread reaches the wait that holds the reply.
        var seen = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var release = new ManualResetEventSlim();
        var first = 1;
        _server.Intercept = path =>
        {
            // The exchange lets exactly one request through to the hold. When the resumed player
            // asks for the same file, first is already 0 and the file is served normally.
            if (path == held && Interlocked.Exchange(ref first, 0) == 1)
            {
                seen.TrySetResult();
                release.Wait(ChildTimeout);
                return new LoopbackFileServer.Reply(500, []);
            }

            return null;
        };

        using (var child = StartChild(_dataRoot, _server.BaseUrl, "spin", "4.2.0"))
        {
            try
            {
                await seen.Task.WaitAsync(ChildTimeout);
                child.Kill();
                await child.WaitForExitAsync();
            }
            finally
            {
                if (!child.HasExited)
                {
                    child.Kill();
                }

                // Runs on failure too, since the server's thread would otherwise stay blocked in
                // the hook until the timeout.
                release.Set();
            }
        }

        // Requests come in manifest order: F1 to F3 were finished and F4 was held, so F5 and F6
        // must not appear yet. This relies on the dictionary listing its keys in the order they
        // were added.
        Assert.Equal(files.Keys.Take(HeldFile).Select(f => published.Folder + f), _server.Asked.Where(p => p != published.ManifestPath));
        // Cleared so that the later check sees the resumed run's requests alone.
        _server.ClearAsked();

        using var player = new Player(new PlayerOptions { DataDirectory = _dataRoot, UsePreferences = true });
        var manager = DownloadMngForGame.AddTo(new SceneObject("Downloads"));
        player.Step();
        var events = new DownloadEvents(manager);
        manager.setDownloadServerAddress(_server.BaseUrl);
        manager.restoreDownloadingList();

        Assert.Equal("spin", manager.getDownloadingNames());
        Assert.True(StepUntil(player, () => events.Ends > 0), "The resumed download did not end.");
        Assert.Equal("completed", events.All[^1].Kind);
        // Skips the three finished files and expects F4, F5 and F6. The manifest path is not
        // filtered out here, so this also proves that the manifest is not requested again.
        Assert.Equal(files.Keys.Skip(HeldFile - 1).Select(f => published.Folder + f), _server.Asked);
        Assert.All(files, f => Assert.Equal(f.Value, File.ReadAllBytes(Application.persistentDataPath + "/" + f.Key)));
        Assert.Equal("4.2.0", Preferences.GetString("DownloadPackage_spin"));
        // The finished package must leave the saved queue, or the next start would restore it
        // again.
        Assert.Equal("{\"packageNameList\":[]}", Preferences.GetString("GameDownloadingList"));
    }

    [Fact]
    public async Task Killed_transfers_leave_one_partial_file_which_the_resumed_run_removes()
    {
        var files = Enumerable.Range(1, 3)
            .ToDictionary(i => $"Lua/spin/F{i}.lua", i => Encoding.UTF8.GetBytes(new string((char)('a' + i), 100_000 * i)), StringComparer.Ordinal);
        var published = DownloadRig.Publish(_server, "Game/spin/Android/tag_v1.1/", "Game/spin/Android/tag_v1.1/project_spin.manifest", "4.2.0", files);
        var held = published.Folder + "Lua/spin/F2.lua";
        var body = files["Lua/spin/F2.lua"];
        var holding = 1;
        using var seen = new SemaphoreSlim(0);
        using var release = new ManualResetEventSlim();
        using var resumed = new ManualResetEventSlim();
        _server.Intercept = path =>
        {
            if (path != held)
            {
                return null;
            }

            // Volatile access, because the test's thread changes the flag while server threads
            // read it.
            if (Volatile.Read(ref holding) == 0)
            {
                // The resumed run: the file itself, once the test looked for partial files.
                resumed.Wait(ChildTimeout);
                return null;
            }

            return new LoopbackFileServer.Reply(200, [])
            {
                DeclaredLength = body.Length,
                Writer = async (stream, stop) =>
                {
                    // Half the file, then nothing until the player is gone.
                    await stream.WriteAsync(body.AsMemory(0, body.Length / 2), stop);
                    await stream.FlushAsync(stop);
                    seen.Release();
                    await Task.Run(() => release.Wait(ChildTimeout), stop);
                },
            };
        };

        var persistent = Path.Combine(_dataRoot, "files");
        var part = Path.Combine(persistent, "Lua", "spin", "F2.lua.part");
        try
        {
            for (var kill = 0; kill < 3; kill++)
            {
                using var child = StartChild(_dataRoot, _server.BaseUrl, "spin", "4.2.0");
                try
                {
                    Assert.True(await seen.WaitAsync(ChildTimeout), "The child never asked for the held file.");
                    // The server having sent half does not mean that the child has written it, so
                    // the kill waits until the partial file is on disk.
                    Assert.True(SpinWait.SpinUntil(() => File.Exists(part), ChildTimeout), "The transfer wrote no partial file.");
                    child.Kill();
                    await child.WaitForExitAsync();
                }
                finally
                {
                    if (!child.HasExited)
                    {
                        child.Kill();
                    }
                }
            }
        }
        finally
        {
            // The flag must change before the release: a request arriving after it would otherwise
            // get the half body again.
            Volatile.Write(ref holding, 0);
            release.Set();
        }

        // Three killed runs leave a single partial file, so each run reuses the name instead of
        // adding another.
        Assert.Equal([part], Directory.GetFiles(persistent, "*.part", SearchOption.AllDirectories));

        using var player = new Player(new PlayerOptions { DataDirectory = _dataRoot, UsePreferences = true });
        var manager = DownloadMngForGame.AddTo(new SceneObject("Downloads"));
        player.Step();
        var events = new DownloadEvents(manager);
        manager.setDownloadServerAddress(_server.BaseUrl);
        manager.restoreDownloadingList();

        // Checked before the player is stepped again and while the server still holds back F2, so
        // the file is gone because restoring removed it, not because a new transfer finished.
        Assert.False(File.Exists(part));
        resumed.Set();
        Assert.True(StepUntil(player, () => events.Ends > 0), "The resumed download did not end.");
        Assert.Equal("completed", events.All[^1].Kind);
        Assert.All(files, f => Assert.Equal(f.Value, File.ReadAllBytes(Path.Combine(persistent, f.Key))));
        Assert.Empty(Directory.GetFiles(persistent, "*.part", SearchOption.AllDirectories));
    }

    private static bool StepUntil(Player player, Func<bool> condition) => Frames.StepUntil(player, condition, 3000);

    private static Process StartChild(params string[] arguments) => ChildPlayer.Start(false, arguments);
}

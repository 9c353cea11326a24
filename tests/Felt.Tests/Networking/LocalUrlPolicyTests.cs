/*
 * Tests which local files may be read, first by asking Admit about single paths, then through web
 * requests of a headless player that has the policy installed. The constructor builds a fresh
 * temporary tree for each test case, writing the files and folders before the links and the policy
 * that refer to them. A player must exist before Install is called, and the tests create it
 * themselves. Warnings logged meanwhile gather in a locked list that the request test searches.
 */
using System.IO.Compression;
using Felt.Networking;

namespace Felt.Tests.Networking;

/// <summary>
/// The local URL policy over a real folder tree with links: "files" and, through a linked parent,
/// "cache" are readable folders and "app.pkg" a readable file; "outside" holds what must stay out.
/// </summary>
public sealed class LocalUrlPolicyTests : IDisposable
{
    /// <summary>
    /// File systems on these two ignore case by default, so "FILES" finds the folder "files" there
    /// and is a different, unlisted folder elsewhere.
    /// </summary>
    private static readonly bool IgnoresCase = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS();
    private readonly string _root = Directory.CreateTempSubdirectory("felt-local-").FullName;
    private readonly string _realRoot;
    private readonly LocalUrlPolicy _policy;
    /// <summary>
    /// Filled by OnLog and read by Warnings, both under a lock on the list, as messages may be
    /// logged from another thread.
    /// </summary>
    private readonly List<string> _warnings = new();
    /// <summary>
    /// Null until a test creates one; Get needs it, and Dispose copes without it.
    /// </summary>
    private Player? _player;

    public LocalUrlPolicyTests()
    {
        // The temporary folder may itself lie behind a link, as on macOS, and Admit returns
        // resolved paths, so expected paths start from the resolved root.
        _realRoot = RealPath.Of(_root)!;
        Write("data/files/a.txt", "inside");
        // Shares its first letters with "files", as app.pkg.old does with app.pkg, so a bare
        // comparison of string beginnings would wrongly admit it.
        Write("data/files2/a.txt", "sibling");
        Write("data/cache/c.txt", "cached");
        Write("outside/secret.txt", "secret");
        Write("outside/deep/x.txt", "deep");
        Write("app.pkg", "package");
        Write("app.pkg.old", "old package");
        // A relative target counts from the folder that holds the link: data/files/../../outside
        // is outside.
        Link("data/files/out", "../../outside", folder: true);
        Link("data/files/file-link", Path.Combine(_root, "outside", "secret.txt"));
        Link("data/files/rel-link", "../../outside/secret.txt");
        Link("data/files/in-link", "a.txt");
        // Leads one level deeper than "out", so "hop/.." means outside when the link is followed
        // first, but data/files when the names are cut first.
        Link("data/files/hop", "../../outside/deep", folder: true);
        // Points at itself, so it has no real path and must be refused.
        Link("data/files/loop", "loop");
        Link("via-link", "data", folder: true);
        // The cache folder is named through a link, yet its files must be admitted under either
        // spelling, so the policy has to resolve its own folders too.
        _policy = new LocalUrlPolicy([At("data/files"), At("via-link/cache")], [At("app.pkg")]);
        EngineLog.logMessageReceived += OnLog;
    }

    public void Dispose()
    {
        // The event is static and would otherwise keep calling this instance. The player goes
        // before the tree, because its data folder lies inside it.
        EngineLog.logMessageReceived -= OnLog;
        _player?.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>(path under the fixture, the real path admitted under the fixture or null for refused).</summary>
    public static TheoryData<string, string?> Paths => new()
    {
        { "data/files/a.txt", "data/files/a.txt" },
        { "data/files/./sub/../a.txt", "data/files/a.txt" },
        { "data/files/not-yet/new.txt", "data/files/not-yet/new.txt" },
        { "data/files/in-link", "data/files/a.txt" },
        { "data/cache/c.txt", "data/cache/c.txt" },
        { "via-link/cache/c.txt", "data/cache/c.txt" },
        { "app.pkg", "app.pkg" },
        { "data/files", null },
        { "data", null },
        { "data/files2/a.txt", null },
        { "data/files/../files2/a.txt", null },
        { "data/files/../../outside/secret.txt", null },
        { "data/files/out/secret.txt", null },
        { "data/files/out", null },
        { "data/files/file-link", null },
        { "data/files/rel-link", null },
        { "data/files/loop", null },
        { "app.pkg.old", null },
        { "app.pkg/entry", null },
        { "data/files/a.txt\0/../../../outside/secret.txt", null },

        // The system takes ".." after a link from where the link leads; Windows takes it by name first.
        { "data/files/hop/../secret.txt", OperatingSystem.IsWindows() ? "data/files/secret.txt" : null },
        { "data/FILES/a.txt", IgnoresCase ? "data/FILES/a.txt" : null },
    };

    /// <summary>
    /// Comparing the returned path, not just yes or no, proves that links and dots are resolved:
    /// data/files/in-link must come back as data/files/a.txt. A file that does not exist yet is
    /// still admitted, while an allowed folder itself is not.
    /// </summary>
    [Theory]
    [MemberData(nameof(Paths))]
    public void A_path_is_admitted_only_when_its_real_path_stays_in_a_folder_or_is_a_file(string path, string? admitted)
    {
        var expected = admitted is null ? null : Path.Combine(_realRoot, admitted.Replace('/', Path.DirectorySeparatorChar));
        Assert.Equal(expected, _policy.Admit(At(path)));
    }

    [Fact]
    public void A_player_with_a_policy_reads_inside_it_and_refuses_outside_it_with_the_reason()
    {
        _player = Player.CreateHeadless(Path.Combine(_root, "player"));
        var package = At("data/files/game.zip");
        var otherPackage = At("outside/other.zip");
        foreach (var zip in new[] { package, otherPackage })
        {
            // Both are disposed at the end of each pass, the writer first; only closing the
            // archive writes its directory, without which the zip could not be read below.
            using var archive = ZipFile.Open(zip, ZipArchiveMode.Create);
            using var writer = new StreamWriter(archive.CreateEntry("assets/e.txt").Open());
            writer.Write("entry");
        }

        LocalUrlPolicy.Install(_policy);
        Assert.Same(_policy, LocalUrlPolicy.Current);

        var inside = Get(FileUrl("data/files/a.txt"));
        var jarInside = Get("jar:" + FileUrl("data/files/game.zip") + "!/assets/e.txt");
        // "%2e%2e" is an escaped "..", so once unescaped the path climbs from data/files to
        // outside.
        var outsideUrl = FileUrl("data/files/%2e%2e/%2e%2e/outside/secret.txt");
        var outside = Get(outsideUrl);
        var missingOutside = Get(FileUrl("outside/absent.txt"));
        var jarOutsideUrl = "jar:" + FileUrl("outside/other.zip") + "!/assets/e.txt";
        var jarOutside = Get(jarOutsideUrl);

        Assert.Equal("inside", inside.downloadHandler!.text);
        Assert.Equal("entry", jarInside.downloadHandler!.text);
        foreach (var (request, url) in new[] { (outside, outsideUrl), (jarOutside, jarOutsideUrl) })
        {
            Assert.Equal(WebRequestResult.ConnectionError, request.result);
            Assert.Equal($"'{url}' lies outside the folders this application may read", request.error);
            Assert.Equal(0UL, request.downloadedBytes);
            Assert.Contains(Warnings(), w => w.StartsWith("Web request refused", StringComparison.Ordinal) && w.Contains(url, StringComparison.Ordinal));
        }

        // A file that is not there is refused the same way, so refusals tell nothing of what exists.
        Assert.Equal(WebRequestResult.ConnectionError, missingOutside.result);
        Assert.EndsWith("lies outside the folders this application may read", missingOutside.error, StringComparison.Ordinal);
    }

    [Fact]
    public void The_policy_belongs_to_the_player_it_was_installed_for()
    {
        // No player exists yet, so there is nothing to install the policy for.
        Assert.Throws<InvalidOperationException>(() => LocalUrlPolicy.Install(_policy));
        _player = Player.CreateHeadless(Path.Combine(_root, "player"));
        LocalUrlPolicy.Install(_policy);
        _player.Dispose();

        _player = Player.CreateHeadless(Path.Combine(_root, "player"));
        // A new player starts with no policy even in the same data folder, and then reads the file
        // outside that the policy would refuse.
        Assert.Null(LocalUrlPolicy.Current);
        Assert.Equal("secret", Get(FileUrl("outside/secret.txt")).downloadHandler!.text);
    }

    private WebRequest Get(string url)
    {
        var request = WebRequest.Get(url);
        var op = request.SendWebRequest();
        Assert.True(_player!.RunUntil(
            () =>
            {
                // Waiting up to 50 ms for the background work keeps the loop from spinning through
                // its turns before the transfer can end.
                request.BackgroundFinished?.WaitOne(TimeSpan.FromMilliseconds(50));
                return op.isDone;
            },
            600));
        return request;
    }

    /// <summary>
    /// Path.Combine leaves "." and ".." as they are, so Admit gets them unresolved.
    /// </summary>
    private string At(string relative) => Path.Combine(_root, relative.Replace('/', Path.DirectorySeparatorChar));

    /// <summary>
    /// A Windows path starts with a drive letter and needs the third slash added; elsewhere the
    /// path brings its own. Nothing is escaped, so "%2e" reaches the request as written.
    /// </summary>
    private string FileUrl(string relative) => "file://" + (OperatingSystem.IsWindows() ? "/" : "") + At(relative).Replace('\\', '/');

    private void Write(string relative, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(At(relative))!);
        File.WriteAllText(At(relative), text);
    }

    private void Link(string relative, string target, bool folder = false)
    {
        // Windows keeps file links and folder links apart, so the caller must say which it wants.
        if (folder)
        {
            Directory.CreateSymbolicLink(At(relative), target);
        }
        else
        {
            File.CreateSymbolicLink(At(relative), target);
        }
    }

    private List<string> Warnings()
    {
        lock (_warnings)
        {
            // A copy, so that callers can search it without holding the lock.
            return _warnings.ToList();
        }
    }

    private void OnLog(string text, string stack, LogType type)
    {
        if (type == LogType.Warning)
        {
            lock (_warnings)
            {
                _warnings.Add(text);
            }
        }
    }
}

namespace Casino.Content.Tests.Paths;

/// <summary>
/// The containment rule over a real folder tree with links: "root" is the folder that paths must
/// stay in, "root-sibling" merely starts with its name, "outside" holds what must stay out.
/// </summary>
public sealed class RealPathTests : IDisposable
{
    private static readonly bool IgnoresCase = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS();
    private readonly string _base = Directory.CreateTempSubdirectory("content-paths-").FullName;
    private readonly string _realBase;

    public RealPathTests()
    {
        _realBase = RealPath.Of(_base);
        Write("root/a.txt");
        Write("root/sub/b.txt");
        Write("root-sibling/c.txt");
        Write("outside/secret.txt");
        Write("outside/deep/x.txt");
        Write("outside/x.txt");
        Link("root/in-link", "a.txt");
        Link("root/out-link", Path.Combine(_base, "outside", "secret.txt"));
        Link("root/relative-out", "../outside/secret.txt");
        Link("root/out-folder", "../outside", folder: true);
        Link("root/deep-link", Path.Combine(_base, "outside", "deep"), folder: true);
        Link("root/chain", "in-chain");
        Link("root/in-chain", "out-link");
        Link("root/loop", "loop");
        Link("via-link", "root", folder: true);
    }

    public void Dispose() => Directory.Delete(_base, recursive: true);

    /// <summary>(path under the fixture, the real path it stays inside "root" as, or null for outside).</summary>
    public static TheoryData<string, string?> Paths => new()
    {
        { "root/a.txt", "root/a.txt" },
        { "root/./sub/../a.txt", "root/a.txt" },
        { "root/not-yet/new.txt", "root/not-yet/new.txt" },
        { "root/in-link", "root/a.txt" },
        { "via-link/sub/b.txt", "root/sub/b.txt" },
        { "root", null },
        { "root/", null },
        { "root-sibling/c.txt", null },
        { "root/../root-sibling/c.txt", null },
        { "root/out-link", null },
        { "root/relative-out", null },
        { "root/out-folder/secret.txt", null },
        { "root/chain", null },
        { "root/loop", null },
        { "root/a.txt\0", null },

        // ".." after a link steps up from where the link leads, as the system opens it: the name
        // alone ("root/x.txt") would look inside.
        { "root/deep-link/../x.txt", null },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void A_path_stays_inside_only_where_it_really_leads(string path, string? expected)
    {
        var real = RealPath.Inside(At("root"), At(path));

        Assert.Equal(expected is null ? null : Path.Combine(_realBase, expected), real);

        // A folder whose real path is known already gives the same answers, resolving only what lies below it.
        Assert.Equal(real, RealPath.Inside(At("root"), RealPath.Of(At("root")), At(path)));
    }

    [Fact]
    public void The_folder_is_resolved_too_and_a_path_through_the_same_link_stays_inside()
    {
        Assert.Equal(Path.Combine(_realBase, "root", "a.txt"), RealPath.Inside(At("via-link"), At("root/a.txt")));
        Assert.Equal(Path.Combine(_realBase, "root", "a.txt"), RealPath.Inside(At("via-link") + Path.DirectorySeparatorChar, At("via-link/a.txt")));
    }

    [Fact]
    public void A_loop_of_links_is_an_error_when_asked_for_the_real_path()
    {
        var error = Assert.Throws<IOException>(() => RealPath.Of(At("root/loop")));

        Assert.Contains("Too many symbolic links", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_link_is_told_from_what_it_points_at()
    {
        Assert.True(RealPath.IsLink(At("root/in-link")));
        Assert.True(RealPath.IsLink(At("via-link")));
        Assert.False(RealPath.IsLink(At("root/a.txt")));
        Assert.False(RealPath.IsLink(At("root/missing")));
    }

    public static TheoryData<string, string, bool, bool> Comparisons => new()
    {
        // real path, real folder, inside, same or inside
        { "/r/f/a", "/r/f", true, true },
        { "/r/f/a", "/r/f/", true, true },
        { "/r/f", "/r/f", false, true },
        { "/r/f/", "/r/f", false, true },
        { "/r/fa", "/r/f", false, false },
        { "/r/f2/a", "/r/f", false, false },
        { "/r", "/r/f", false, false },
        { "/a", "/", true, true },
    };

    [Theory]
    [MemberData(nameof(Comparisons))]
    public void Inside_needs_the_folder_followed_by_a_separator(string path, string folder, bool inside, bool sameOrInside)
    {
        var separator = Path.DirectorySeparatorChar.ToString();
        path = path.Replace("/", separator, StringComparison.Ordinal);
        folder = folder.Replace("/", separator, StringComparison.Ordinal);

        Assert.Equal((inside, sameOrInside), (RealPath.IsInside(path, folder), RealPath.IsSameOrInside(path, folder)));
    }

    [Fact]
    public void Case_counts_where_the_system_tells_names_apart_by_it()
    {
        var folder = Path.Combine(_realBase, "root");
        var path = Path.Combine(_realBase, "ROOT", "a.txt");

        Assert.Equal(IgnoresCase, RealPath.IsInside(path, folder));
        Assert.Equal(IgnoresCase ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal, RealPath.Comparison);
    }

    private string At(string relative) => Path.Combine(_base, relative.Replace('/', Path.DirectorySeparatorChar));

    private void Write(string relative)
    {
        var path = At(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, relative);
    }

    private void Link(string relative, string target, bool folder = false)
    {
        target = target.Replace('/', Path.DirectorySeparatorChar);
        if (folder)
        {
            Directory.CreateSymbolicLink(At(relative), target);
        }
        else
        {
            File.CreateSymbolicLink(At(relative), target);
        }
    }
}

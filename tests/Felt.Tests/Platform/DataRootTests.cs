namespace Felt.Tests.Platform;

public sealed class DataRootTests : IDisposable
{
    private readonly string _temp = Path.Combine(Path.GetTempPath(), "felt-dataroot-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_temp))
        {
            Directory.Delete(_temp, true);
        }
    }

    [Theory]
    [InlineData("Linux", "/data/xdg", "/home/ann/.local/share/Casino", "/data/xdg/Casino")]
    [InlineData("Linux", "relative/xdg", null, "/home/ann/.local/share/Casino")]
    [InlineData("Linux", "", null, "/home/ann/.local/share/Casino")]
    [InlineData("Linux", null, null, "/home/ann/.local/share/Casino")]
    [InlineData("MacOS", "/data/xdg", null, "/home/ann/Library/Application Support/Casino")]
    [InlineData("Windows", "/data/xdg", null, "C:/Users/ann/AppData/Roaming/Casino")]
    public void Default_root_follows_the_system_convention(string system, string? xdg, string? unused, string expected)
    {
        _ = unused;
        var host = new DataRoot.HostFolders(
            Enum.Parse<DataRoot.HostKind>(system),
            name => name == "XDG_DATA_HOME" ? xdg : null,
            "/home/ann",
            @"C:\Users\ann\AppData\Roaming");

        Assert.Equal(expected, DataRoot.ResolveRoot(null, "Casino", host));
    }

    [Fact]
    public void Override_wins_over_every_default()
    {
        var host = new DataRoot.HostFolders(DataRoot.HostKind.Linux, _ => "/data/xdg", "/home/ann", null);

        var expected = Path.GetFullPath("/srv/games/casino").Replace('\\', '/');
        Assert.Equal(expected, DataRoot.ResolveRoot("/srv/games/casino/", "Casino", host));
    }

    [Fact]
    public void Missing_home_folder_asks_for_a_data_dir()
    {
        var host = new DataRoot.HostFolders(DataRoot.HostKind.MacOS, _ => null, "", null);

        var e = Assert.Throws<InvalidOperationException>(() => DataRoot.ResolveRoot(null, "Casino", host));
        Assert.Contains("--data-dir", e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("")]
    [InlineData("..")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    public void Application_name_must_be_one_plain_folder_name(string name)
    {
        var host = new DataRoot.HostFolders(DataRoot.HostKind.Linux, _ => null, "/home/ann", null);

        Assert.Throws<ArgumentException>(() => DataRoot.ResolveRoot(null, name, host));
    }

    [Fact]
    public void Creates_the_folders_and_names_them_with_forward_slashes()
    {
        var root = new DataRoot(_temp, "Casino");

        var expectedRoot = Path.GetFullPath(_temp).Replace('\\', '/');
        Assert.Equal(expectedRoot, root.Root);
        Assert.Equal(expectedRoot + "/files", root.PersistentDataPath);
        Assert.Equal(expectedRoot + "/cache", root.TemporaryCachePath);
        Assert.Equal(expectedRoot + "/prefs.db", root.PreferencesPath);
        Assert.True(Directory.Exists(root.PersistentDataPath));
        Assert.True(Directory.Exists(root.TemporaryCachePath));
        Assert.DoesNotContain('\\', root.PreferencesPath);
    }

    [Fact]
    public void A_relative_override_becomes_absolute()
    {
        Directory.CreateDirectory(_temp);
        var saved = Environment.CurrentDirectory;
        try
        {
            Environment.CurrentDirectory = _temp;
            var root = new DataRoot("sub", "Casino");

            Assert.True(Path.IsPathRooted(root.Root));
            Assert.True(Directory.Exists(Path.Combine(_temp, "sub", "files")));
        }
        finally
        {
            Environment.CurrentDirectory = saved;
        }
    }
}

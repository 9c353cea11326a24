using Felt.Networking;

namespace Felt.Tests.Assets;

/// <summary>
/// Bundles and fonts opened by path on a player with a local URL policy: "files" is the readable
/// folder, "outside" holds real bundles and fonts that must stay out of reach, and links lead from
/// one to the other and to a device that never ends.
/// </summary>
public sealed class LocalFileReadTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("felt-reads-").FullName;
    private readonly List<string> _warnings = new();
    private readonly Player _player;

    public LocalFileReadTests()
    {
        var font = SystemFonts.FindSansSerif()[0] ?? throw new InvalidOperationException("These tests need a system sans-serif font (fonts-dejavu-core).");
        foreach (var folder in new[] { "files", "files2", "outside" })
        {
            Directory.CreateDirectory(At(folder));
            File.WriteAllBytes(At(folder + "/kept.hx"), Bundle(folder + "/kept.hx"));
            File.Copy(font, At(folder + "/kept.ttf"));
        }

        Directory.CreateSymbolicLink(At("files/out"), At("outside"));
        File.CreateSymbolicLink(At("files/zero"), "/dev/zero");
        File.CreateSymbolicLink(At("files/climb.hx"), "../outside/kept.hx");
        File.CreateSymbolicLink(At("files/climb.ttf"), "../outside/kept.ttf");
        File.CreateSymbolicLink(At("files/inner.hx"), "kept.hx");
        File.CreateSymbolicLink(At("files/inner.ttf"), "kept.ttf");

        _player = Player.CreateHeadless(At("player"));
        EngineLog.logMessageReceived += OnLog;
    }

    public void Dispose()
    {
        EngineLog.logMessageReceived -= OnLog;
        AssetBundle.UnloadAllAssetBundles(true);
        _player.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    public static TheoryData<string, string> Escapes()
    {
        string[] paths = ["outside/kept{ext}", "files/out/kept{ext}", "files/climb{ext}", "files/../outside/kept{ext}", "files2/kept{ext}", "files/zero", "/dev/zero"];
        var data = new TheoryData<string, string>();
        foreach (var reader in new[] { "bundle", "bundle later", "font" })
        {
            foreach (var path in paths)
            {
                data.Add(reader, path);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Escapes))]
    public void A_file_whose_real_path_leaves_the_policys_folders_is_not_read(string reader, string template)
    {
        LocalUrlPolicy.Install(new LocalUrlPolicy([At("files")], []));
        var path = PathFor(template, reader);

        if (reader == "font")
        {
            var error = Assert.Throws<IOException>(() => Font.CreateFromFile(path));
            Assert.Equal($"The font file \"{path}\" could not be read: '{path}' lies outside the folders this application may read", error.Message);
        }
        else
        {
            Assert.Null(Open(reader, path));
        }

        var warning = Assert.Single(Warnings());
        Assert.Equal($"{(reader == "font" ? "Font file" : "Asset bundle")} refused: '{path}' lies outside the folders this application may read", warning);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Theory]
    [InlineData("bundle", "files/kept{ext}")]
    [InlineData("bundle", "files/inner{ext}")]
    [InlineData("bundle later", "files/kept{ext}")]
    [InlineData("font", "files/kept{ext}")]
    [InlineData("font", "files/inner{ext}")]
    public void A_file_inside_the_policys_folders_is_read(string reader, string template)
    {
        LocalUrlPolicy.Install(new LocalUrlPolicy([At("files")], []));
        var path = PathFor(template, reader);

        if (reader == "font")
        {
            Assert.True(Font.CreateFromFile(path).HasCharacter('A'));
        }
        else
        {
            Assert.Equal("files/kept.hx", Open(reader, path)?.name);
        }

        Assert.Empty(Warnings());
    }

    [Fact]
    public void A_player_without_a_policy_opens_any_file_as_tools_do()
    {
        Assert.Equal("outside/kept.hx", AssetBundle.LoadFromFile(At("files/climb.hx"))?.name);
        Assert.True(Font.CreateFromFile(At("outside/kept.ttf")).HasCharacter('A'));
        Assert.Empty(Warnings());
    }

    private static byte[] Bundle(string name)
    {
        var builder = new AssetBundleBuilder(name);
        builder.AddText("note", "kept"u8.ToArray());
        return builder.Build();
    }

    private AssetBundle? Open(string reader, string path)
    {
        if (reader == "bundle")
        {
            return AssetBundle.LoadFromFile(path);
        }

        var request = AssetBundle.LoadFromFileAsync(path);
        Assert.False(request.isDone);
        Assert.True(_player.RunUntil(() => request.isDone, 10));
        return request.assetBundle;
    }

    private string PathFor(string template, string reader)
    {
        var relative = template.Replace("{ext}", reader == "font" ? ".ttf" : ".hx", StringComparison.Ordinal);
        return relative.StartsWith('/') ? relative : At(relative);
    }

    private string At(string relative) => Path.Combine(_root, relative.Replace('/', Path.DirectorySeparatorChar));

    private List<string> Warnings()
    {
        lock (_warnings)
        {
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

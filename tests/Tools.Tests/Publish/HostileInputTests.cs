using Casino.Tools.Publish;

namespace Casino.Tools.Tests.Publish;

public sealed class HostileInputTests : IDisposable
{
    private readonly PublishFixture _f = new();

    public HostileInputTests()
    {
        // A sound package beside the broken one: a refused run must not publish it either.
        _f.Package("skins/good");
        _f.Write("packages/skins/good/ok.txt", "ok");
    }

    public void Dispose() => _f.Dispose();

    public static TheoryData<string, string, string> BrokenPackageJson => new()
    {
        { "not json", "{ version", "games/g/package.json is not valid JSON" },
        { "no version", """{ "engineVersion": "1" }""", "\"version\" must be a non-empty text" },
        { "empty version", """{ "version": "" }""", "\"version\" must be a non-empty text" },
        { "version with _", """{ "version": "1_2" }""", "without '_' or '/'" },
        { "version with /", """{ "version": "1/2" }""", "without '_' or '/'" },
        { "version a number", """{ "version": 1 }""", "\"version\" must be a non-empty text" },
        { "engine version a number", """{ "version": "1", "engineVersion": 2 }""", "\"engineVersion\" must be a text" },
        { "an array", """[ "1.0.0" ]""", "must be a JSON object" },
    };

    [Theory]
    [MemberData(nameof(BrokenPackageJson))]
    public void A_bad_package_json_is_refused_naming_the_file(string what, string json, string expected)
    {
        _f.Write("packages/games/g/package.json", json);
        _f.Write("packages/games/g/a.txt", "a");

        var ex = Assert.Throws<PublishException>(() => _f.Publish());

        Assert.True(ex.Message.Contains(expected, StringComparison.Ordinal), $"{what}: {ex.Message}");
        Assert.Empty(_f.Snapshot());
    }

    [Theory]
    [InlineData("packages/games/bad_name", "the package name 'bad_name'")]
    [InlineData("packages/games/bad name", "the package name 'bad name'")]
    [InlineData("packages/games/-x", "the package name '-x'")]
    [InlineData("packages/tables/t", "packages/tables: unknown package kind")]
    public void Bad_names_and_unknown_kinds_are_refused(string folder, string expected)
    {
        _f.Write(folder + "/package.json", """{ "version": "1" }""");

        var ex = Assert.Throws<PublishException>(() => _f.Publish());

        Assert.Contains(expected, ex.Message, StringComparison.Ordinal);
        Assert.Empty(_f.Snapshot());
    }

    [Theory]
    [InlineData("games/..", "the package name '..'")]
    [InlineData("games/../skins/good", "give a package as KIND/NAME")]
    [InlineData("games", "give a package as KIND/NAME")]
    [InlineData("tables/t", "unknown package kind 'tables'")]
    [InlineData("games/missing", "there is no package folder")]
    [InlineData("skins/.", "the package name '.'")]
    public void Bad_package_arguments_are_refused(string id, string expected)
    {
        var ex = Assert.Throws<PublishException>(() => _f.Publish(packages: [id]));

        Assert.Contains(expected, ex.Message, StringComparison.Ordinal);
        Assert.Empty(_f.Snapshot());
    }

    [Fact]
    public void A_missing_package_json_is_refused()
    {
        _f.Write("packages/hallicons/h/icon.png", [1]);

        var ex = Assert.Throws<PublishException>(() => _f.Publish());

        Assert.Contains("hallicons/h/package.json is missing", ex.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("file")]
    [InlineData("folder")]
    public void A_symbolic_link_out_of_the_package_is_refused(string kind)
    {
        var secret = Path.Combine(_f.Root, "secret");
        Directory.CreateDirectory(secret);
        File.WriteAllText(Path.Combine(secret, "key.pem"), "private");
        _f.Package("games/g");
        var link = Path.Combine(_f.Content, "packages/games/g/Resources/leak");
        Directory.CreateDirectory(Path.GetDirectoryName(link)!);
        if (kind == "file")
        {
            File.CreateSymbolicLink(link, Path.Combine(secret, "key.pem"));
        }
        else
        {
            Directory.CreateSymbolicLink(link, secret);
        }

        var ex = Assert.Throws<PublishException>(() => _f.Publish());

        Assert.Contains("games/g/Resources/leak is a symbolic link to", ex.Message, StringComparison.Ordinal);
        Assert.Contains("outside the package folder", ex.Message, StringComparison.Ordinal);
        Assert.Empty(_f.Snapshot());
    }

    [Fact]
    public void A_symbolic_link_inside_the_package_is_published_as_a_file()
    {
        _f.Package("games/g");
        var target = _f.Write("packages/games/g/Resources/real.txt", "real");
        File.CreateSymbolicLink(Path.Combine(_f.Content, "packages/games/g/Resources/alias.txt"), target);

        _f.Publish(packages: ["games/g"]);

        var folder = "Game/g/Android/tag_v1.1/";
        Assert.Equal("real", File.ReadAllText(_f.OutFile(folder + "Resources/alias.txt")));
        Assert.Null(new FileInfo(_f.OutFile(folder + "Resources/alias.txt")).LinkTarget);
    }

    [Fact]
    public void A_symbolic_link_in_the_out_folder_leading_outside_is_refused()
    {
        var elsewhere = Path.Combine(_f.Root, "elsewhere");
        Directory.CreateDirectory(elsewhere);
        Directory.CreateDirectory(_f.Out);
        Directory.CreateSymbolicLink(Path.Combine(_f.Out, "SlotsSkin"), elsewhere);

        var ex = Assert.Throws<PublishException>(() => _f.Publish());

        Assert.Contains("outside the out folder", ex.Message, StringComparison.Ordinal);
        Assert.Empty(Directory.EnumerateFileSystemEntries(elsewhere));
    }

    [Fact]
    public void A_symbolic_link_inside_a_server_folder_is_replaced_by_the_package_files()
    {
        var elsewhere = Path.Combine(_f.Out, "elsewhere");
        Directory.CreateDirectory(elsewhere);
        File.WriteAllText(Path.Combine(elsewhere, "other.txt"), "not ours");
        Directory.CreateDirectory(_f.OutFile("SlotsSkin/skin_v2.1/good"));
        Directory.CreateSymbolicLink(_f.OutFile("SlotsSkin/skin_v2.1/good/sub"), elsewhere);
        _f.Write("packages/skins/good/sub/in.txt", "in");

        _f.Publish();

        Assert.Null(new DirectoryInfo(_f.OutFile("SlotsSkin/skin_v2.1/good/sub")).LinkTarget);
        Assert.Equal("in", File.ReadAllText(_f.OutFile("SlotsSkin/skin_v2.1/good/sub/in.txt")));
        Assert.Equal(["other.txt"], Directory.GetFiles(elsewhere).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("packages/games/g/Lua/back\\slash.lua", "games/g/Lua/back\\slash.lua: this name cannot be a download path")]
    [InlineData("packages/games/g/c:d.txt", "games/g/c:d.txt: this name cannot be a download path")]
    [InlineData("packages/games/g/project_g.manifest", "games/g/project_g.manifest: this name is the package's own manifest")]
    [InlineData("packages/games/g/bad.bundle.json", "games/g: packages/games/g/bad.bundle.json: the file '../../../../outside.txt' lies outside the content folder")]
    public void Files_that_cannot_be_published_are_refused(string file, string expected)
    {
        _f.Package("games/g");
        _f.Write(file, file.EndsWith(".bundle.json", StringComparison.Ordinal)
            ? """{ "name": "x.hx", "assets": [ { "name": "a", "type": "text", "file": "../../../../outside.txt" } ] }"""
            : "x");
        File.WriteAllText(Path.Combine(_f.Root, "outside.txt"), "outside");

        var ex = Assert.Throws<PublishException>(() => _f.Publish());

        Assert.Contains(expected, ex.Message, StringComparison.Ordinal);
        Assert.Empty(_f.Snapshot());
    }

    [Fact]
    public void An_out_folder_inside_the_content_folder_is_refused()
    {
        var ex = Assert.Throws<PublishException>(() => new PublishRun(_f.Content, Path.Combine(_f.Content, "packages/skins/good/out"), null, false));
        Assert.Contains("lies inside the content folder", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_broken_configuration_file_is_refused_before_anything_is_written()
    {
        _f.Write("server/config.json", "{ nope");

        var ex = Assert.Throws<PublishException>(() => _f.Publish());

        Assert.Contains("server/config.json is not valid JSON", ex.Message, StringComparison.Ordinal);
        Assert.Empty(_f.Snapshot());
    }
}

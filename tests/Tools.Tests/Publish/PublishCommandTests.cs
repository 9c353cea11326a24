using Casino.Content;

namespace Casino.Tools.Tests.Publish;

public sealed class PublishCommandTests : IDisposable
{
    private readonly PublishFixture _f = new();
    private readonly string _key;

    public PublishCommandTests()
    {
        _key = Path.Combine(_f.Root, "signing.key");
        File.WriteAllText(_key, _f.PrivateKey);
        _f.Package("games/g", version: "4.5");
        _f.Write("packages/games/g/Lua/G.lua", "return 'g'\n");
    }

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Publish_prints_a_line_per_package_and_signs_with_the_key_file()
    {
        var (exit, output, error) = CommandLine.Run("publish", "--content", _f.Content, "--out", _f.Out, "--key", _key);

        Assert.True(exit == 0, error);
        Assert.Contains("games/g 4.5: 1 files, 11 bytes -> Game/g/Android/tag_v1.1/", output, StringComparison.Ordinal);
        var folder = "Game/g/Android/tag_v1.1/";
        Assert.True(ContentTrust.FromPublicKey(_f.PublicKey).Accepts(
            File.ReadAllBytes(_f.OutFile(folder + "project_g.manifest")),
            File.ReadAllBytes(_f.OutFile(folder + "project_g.manifest.sig")),
            out var why), why);
    }

    [Fact]
    public void Publish_needs_a_key_unless_told_to_publish_unsigned()
    {
        Assert.Equal(2, CommandLine.Run("publish", "--content", _f.Content, "--out", _f.Out).Exit);
        Assert.Equal(2, CommandLine.Run("publish", "--content", _f.Content, "--out", _f.Out, "--key", _key, "--unsigned").Exit);
        Assert.Empty(_f.Snapshot());

        var (exit, output, _) = CommandLine.Run("publish", "--content", _f.Content, "--out", _f.Out, "--unsigned", "--test");

        Assert.Equal(0, exit);
        Assert.Contains("unsigned", output, StringComparison.Ordinal);
        Assert.Equal(["GameTest/g/Android/tag_v1.1/Lua/G.lua", "GameTest/g/Android/tag_v1.1/project_g.manifest"], _f.Snapshot().Keys);
    }

    [Theory]
    [InlineData("missing.key", "does not exist; make one with: casino-tools keygen")]
    [InlineData("broken.key", "not a PEM private key")]
    public void A_missing_or_broken_key_stops_before_anything_is_written(string name, string expected)
    {
        var key = Path.Combine(_f.Root, name);
        if (name == "broken.key")
        {
            File.WriteAllText(key, "-----BEGIN PRIVATE KEY-----\nAAAA\n-----END PRIVATE KEY-----\n");
        }

        var (exit, _, error) = CommandLine.Run("publish", "--content", _f.Content, "--out", _f.Out, "--key", key);

        Assert.Equal(1, exit);
        Assert.Contains(expected, error, StringComparison.Ordinal);
        Assert.Empty(_f.Snapshot());
    }

    [Fact]
    public void A_refused_package_gives_a_non_zero_exit_and_names_the_file()
    {
        _f.Write("packages/games/g/package.json", """{ "version": "1_0" }""");

        var (exit, _, error) = CommandLine.Run("publish", "--content", _f.Content, "--out", _f.Out, "--key", _key);

        Assert.Equal(1, exit);
        Assert.StartsWith("publish: games/g/package.json", error, StringComparison.Ordinal);
    }
}

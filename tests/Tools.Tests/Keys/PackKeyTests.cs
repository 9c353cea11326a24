using System.IO.Compression;
using System.Text;
using Casino.Content;
using Casino.Tools.Pack;

namespace Casino.Tools.Tests.Keys;

public sealed class PackKeyTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("casino-packkey-").FullName;

    public PackKeyTests()
    {
        Directory.CreateDirectory(Path.Combine(_folder, "content", "resources"));
    }

    public void Dispose() => Directory.Delete(_folder, true);

    private string Content => Path.Combine(_folder, "content");

    private string PackedConfig(params string[] extra)
    {
        var package = Path.Combine(_folder, "casino.pkg");
        var (exit, _, error) = CommandLine.Run(["pack", "--content", Content, "--out", package, .. extra]);
        Assert.True(exit == 0, error);
        using var zip = ZipFile.OpenRead(package);
        using var reader = new StreamReader(zip.GetEntry("resources/AppConfigs.txt")!.Open());
        return reader.ReadToEnd();
    }

    [Fact]
    public void Pack_with_a_key_puts_its_public_key_into_the_app_configuration()
    {
        File.WriteAllText(Path.Combine(Content, "resources/AppConfigs.txt"), "[Hexkit.Lua]\nLuaPath = Lua\n\n[Casino.Content]\nPublicKey = old\nServerUrl = http://x/\n");
        var (pem, publicKey) = ContentKeys.Create();
        File.WriteAllText(Path.Combine(_folder, "k.pem"), pem);

        var text = PackedConfig("--key", Path.Combine(_folder, "k.pem"));

        Assert.Equal($"[Hexkit.Lua]\nLuaPath = Lua\n\n[Casino.Content]\nPublicKey = {publicKey}\nServerUrl = http://x/\n", text);
        Assert.Equal(publicKey, new Hexcore.EngineConfigs(text).GetConfig(ContentTrust.ConfigSection, ContentTrust.PublicKeyConfig));
    }

    [Fact]
    public void Pack_with_a_public_key_adds_the_section_and_without_one_changes_nothing()
    {
        const string original = "; comment\n[Hexkit.Lua]\nLuaPath = Lua\n";
        File.WriteAllText(Path.Combine(Content, "resources/AppConfigs.txt"), original);
        var publicKey = ContentKeys.Create().PublicKey;

        Assert.Equal(original + $"\n[Casino.Content]\nPublicKey = {publicKey}\n", PackedConfig("--public-key", publicKey));
        Assert.Equal(original, PackedConfig());
    }

    [Theory]
    [InlineData("bm90IGEga2V5", "not a P-256 public key")]
    [InlineData("%%%", "is not base64")]
    public void Pack_refuses_a_public_key_the_game_could_not_use(string publicKey, string expected)
    {
        var (exit, _, error) = CommandLine.Run("pack", "--content", Content, "--out", Path.Combine(_folder, "casino.pkg"), "--public-key", publicKey);

        Assert.Equal(1, exit);
        Assert.Contains(expected, error, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(_folder, "casino.pkg")));
    }

    public static TheoryData<string, string, string> Edits => new()
    {
        { "empty", "", "[Casino.Content]\nPublicKey = K\n" },
        { "repeated keys and sections", "[Casino.Content]\nPublicKey=a\n[Other]\nPublicKey = keep\n[Casino.Content]\n  PublicKey = b\nX = 1\n", "[Casino.Content]\nPublicKey = K\n[Other]\nPublicKey = keep\n[Casino.Content]\nX = 1\n" },
        { "commented key stays", "[Casino.Content]\n; PublicKey = note\n", "[Casino.Content]\nPublicKey = K\n; PublicKey = note\n" },
        { "windows line ends", "[A]\r\nB = 1\r\n", "[A]\r\nB = 1\r\n\r\n[Casino.Content]\r\nPublicKey = K\r\n" },
        { "no final line end", "[A]\nB = 1", "[A]\nB = 1\n\n[Casino.Content]\nPublicKey = K\n" },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void Setting_the_key_replaces_older_values_and_keeps_the_rest(string what, string before, string after)
    {
        var text = AppConfigText.Set(before, "Casino.Content", "PublicKey", "K");

        Assert.True(after == text, what + ": " + text);
        Assert.Equal("K", new Hexcore.EngineConfigs(text).GetConfig("Casino.Content", "PublicKey"));
    }

    [Fact]
    public void A_byte_order_mark_is_kept()
    {
        File.WriteAllBytes(Path.Combine(Content, "resources/AppConfigs.txt"), [.. Encoding.UTF8.Preamble, .. "[Casino.Content]\nPublicKey = old\n"u8]);

        var text = PackedConfig("--public-key", ContentKeys.Create().PublicKey);

        Assert.DoesNotContain("old", text, StringComparison.Ordinal);
        Assert.Equal(2, text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
    }
}

using Casino.Content;

namespace Casino.Tools.Tests.Keys;

public sealed class KeygenTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("casino-keys-").FullName;

    public void Dispose() => Directory.Delete(_folder, true);

    [Fact]
    public void Keygen_writes_a_private_key_in_new_folders_and_prints_its_public_key()
    {
        var file = Path.Combine(_folder, "a", "b", "content-signing.key");

        var (exit, output, _) = CommandLine.Run("keygen", "--out", file);

        Assert.Equal(0, exit);
        var pem = File.ReadAllText(file);
        Assert.StartsWith("-----BEGIN PRIVATE KEY-----", pem, StringComparison.Ordinal);
        Assert.Equal(ContentKeys.PublicKeyOf(pem), output.Trim());
        Assert.Equal([file], Directory.GetFiles(Path.GetDirectoryName(file)!));
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        }
    }

    [Fact]
    public void Keygen_refuses_to_overwrite_without_force_and_replaces_with_it()
    {
        var file = Path.Combine(_folder, "k.pem");
        CommandLine.Run("keygen", "--out", file);
        var first = File.ReadAllText(file);

        var refused = CommandLine.Run("keygen", "--out", file);

        Assert.Equal(1, refused.Exit);
        Assert.Contains("already exists", refused.Error, StringComparison.Ordinal);
        Assert.Equal(first, File.ReadAllText(file));

        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        }

        var forced = CommandLine.Run("keygen", "--out", file, "--force");

        Assert.Equal(0, forced.Exit);
        Assert.NotEqual(first, File.ReadAllText(file));
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        }

        Assert.Equal([file], Directory.GetFiles(_folder));
    }

    [Fact]
    public void Show_prints_the_public_key_of_an_existing_key()
    {
        var file = Path.Combine(_folder, "k.pem");
        var (pem, publicKey) = ContentKeys.Create();
        File.WriteAllText(file, pem);

        var (exit, output, _) = CommandLine.Run("keygen", "--show", file);

        Assert.Equal(0, exit);
        Assert.Equal(publicKey, output.Trim());
    }

    [Theory]
    [InlineData("missing.pem", null, "does not exist")]
    [InlineData("bad.pem", "not a key", "not a PEM private key")]
    public void Show_refuses_a_missing_or_broken_key(string name, string? text, string expected)
    {
        var file = Path.Combine(_folder, name);
        if (text is not null)
        {
            File.WriteAllText(file, text);
        }

        var (exit, _, error) = CommandLine.Run("keygen", "--show", file);

        Assert.Equal(1, exit);
        Assert.Contains(expected, error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("keygen")]
    [InlineData("keygen --out a --show b")]
    [InlineData("keygen --show a --force")]
    public void Keygen_needs_exactly_one_of_out_and_show(string args)
    {
        Assert.Equal(2, CommandLine.Run(args.Split(' ').Select(a => a.Length == 1 ? Path.Combine(_folder, a) : a).ToArray()).Exit);
        Assert.Empty(Directory.GetFiles(_folder));
    }
}

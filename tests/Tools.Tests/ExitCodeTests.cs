namespace Casino.Tools.Tests;

/// <summary>
/// What casino-tools ends with: 0 done, 1 failed, 2 wrong usage; a wrong command line names the
/// problem and the help of the command that was meant, and writes nothing else.
/// </summary>
public sealed class ExitCodeTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("casino-exit-").FullName;

    public void Dispose() => Directory.Delete(_folder, true);

    /// <summary>(arguments, with "@" standing for the test folder; what the error says; the help it points to).</summary>
    public static TheoryData<string, string, string> WrongUsage => new()
    {
        { "", "Required command was not provided.", "casino-tools" },
        { "frobnicate", "frobnicate", "casino-tools" },
        { "pack", "Option '--content' is required.", "casino-tools pack" },
        { "pack --content @ --out @/p.pkg --colour red", "--colour", "casino-tools pack" },
        { "pack --content @ --out @/p.pkg --key @/k --public-key AAAA", "Give --key or --public-key, not both.", "casino-tools pack" },
        { "publish --content @ --out @/out", "Give --key FILE to sign the manifests", "casino-tools publish" },
        { "publish --content @ --out @/out --key @/k --unsigned", "Give --key or --unsigned, not both.", "casino-tools publish" },
        { "keygen", "Give either --out FILE (make a new key) or --show FILE", "casino-tools keygen" },
        { "keygen --show @/k --force", "--force goes with --out only.", "casino-tools keygen" },
        { "art --content @ --seed many", "many", "casino-tools art" },
    };

    [Theory]
    [MemberData(nameof(WrongUsage))]
    public void A_wrong_command_line_exits_with_two_and_points_to_the_help(string args, string expected, string help)
    {
        var (exit, output, error) = CommandLine.Run(Arguments(args));

        Assert.Equal(2, exit);
        Assert.Equal("", output);
        var lines = error.TrimEnd('\n').Split('\n');
        Assert.All(lines[..^1], l => Assert.StartsWith("casino-tools: ", l, StringComparison.Ordinal));
        Assert.Contains(lines[..^1], l => l.Contains(expected, StringComparison.Ordinal));
        Assert.Equal($"See {help} --help.", lines[^1]);
        Assert.Empty(Directory.GetFileSystemEntries(_folder));
    }

    [Theory]
    [InlineData("--help", "Authoring tools of the casino game.")]
    [InlineData("pack --help", "Builds the app package and its asset bundles")]
    public void Help_goes_to_the_output_and_is_done(string args, string description)
    {
        var (exit, output, error) = CommandLine.Run(args.Split(' '));

        Assert.Equal(0, exit);
        Assert.Equal("", error);
        Assert.Contains("Usage:", output, StringComparison.Ordinal);
        Assert.Contains(description, output, StringComparison.Ordinal);
    }

    [Fact]
    public void A_command_that_cannot_be_carried_out_exits_with_one_and_says_why()
    {
        var notAFolder = Path.Combine(_folder, "file");
        File.WriteAllText(notAFolder, "");

        var (exit, output, error) = CommandLine.Run("art", "--content", notAFolder);

        Assert.Equal(1, exit);
        Assert.Equal("", output);
        Assert.StartsWith("art: ", error, StringComparison.Ordinal);
        Assert.Single(error.TrimEnd('\n').Split('\n'));
    }

    private string[] Arguments(string args) =>
        args.Length == 0 ? [] : args.Split(' ').Select(a => a.Replace("@", _folder, StringComparison.Ordinal)).ToArray();
}

using Casino.Cli;
using Casino.Server.Cli;
using Casino.Server.Tests.Content;

namespace Casino.Server.Tests.Cli;

public sealed class ServerCommandTests : IDisposable
{
    private readonly TempTree _tree = new();

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    [InlineData(false, true)]
    public void ConfigDefaultsToTheRootOnlyWhenItHoldsTheFiles(bool rootHasConfig, bool explicitConfig)
    {
        if (rootHasConfig)
        {
            _tree.Add("CasinoGameConfigData.json", "{}");
        }

        string[] args = explicitConfig ? ["--root", _tree.Root, "--config", _tree.Config] : ["--root", _tree.Root];
        var settings = Parse(args);

        var expected = explicitConfig ? _tree.Config : rootHasConfig ? _tree.Root : null;
        Assert.Equal(expected, settings.ConfigFolder);
        Assert.Equal(_tree.Root, settings.Root);
    }

    [Fact]
    public void DefaultsServeThePublishedFolderOnLoopback()
    {
        var settings = Parse([]);

        Assert.Equal(Path.GetFullPath(ServerCommand.DefaultRoot), settings.Root);
        Assert.Equal(("127.0.0.1", 8380), (settings.Host, settings.Port));
    }

    [Fact]
    public void HostAndPortAreTaken()
    {
        var settings = Parse(["--host", "0.0.0.0", "--port", "0"]);

        Assert.Equal(("0.0.0.0", 0), (settings.Host, settings.Port));
    }

    [Theory]
    [InlineData("--port", "70000", "--port must be between 0 and 65535, not 70000.")]
    [InlineData("--port", "-1", "--port must be between 0 and 65535, not -1.")]
    [InlineData("--port", "eighty", "eighty")]
    [InlineData("--game-port", "70000", "--game-port must be between 0 and 65535, not 70000.")]
    [InlineData("--ops-port", "-2", "--ops-port must be between 0 and 65535, not -2.")]
    [InlineData("--colour", "red", "--colour")]
    [InlineData("--ad-rewards-per-day", "-1", "--ad-rewards-per-day must not be negative, not -1.")]
    public void BadArgumentsExitWithTwoAndSayWhatIsWrong(string option, string value, string expected)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();

        var code = Program.Run([option, value, "--root", _tree.Root], output, error, CancellationToken.None);

        Assert.Equal((int)ExitCode.WrongUsage, code);
        Assert.Equal("", output.ToString());
        var lines = error.ToString().TrimEnd('\n').Split('\n');
        Assert.Contains(lines[..^1], l => l.StartsWith("casino-server: ", StringComparison.Ordinal) && l.Contains(expected, StringComparison.Ordinal));
        Assert.Equal("See casino-server --help.", lines[^1]);
    }

    [Fact]
    public void The_casino_takes_its_data_folder_database_and_ports_and_runs_unless_told_not_to()
    {
        var data = Path.Combine(_tree.Base, "data");
        var settings = Parse(["--data-dir", data, "--db", "Host=db;Database=casino;Username=casino", "--game-port", "0", "--ops-port", "9000", "--silo-port", "1", "--gateway-port", "2"]);
        var casino = settings.Casino!;
        Assert.Equal((data, "Host=db;Database=casino;Username=casino"), (casino.DataDirectory, casino.Database));
        Assert.Equal((0, 9000, 1, 2), (casino.GamePort, casino.OpsPort, casino.SiloPort, casino.GatewayPort));
        Assert.Equal(CasinoSettings.DefaultGamePort, Parse([]).Casino!.GamePort);
        Assert.Null(Parse(["--no-casino"]).Casino);
    }

    [Fact]
    public void The_store_and_ad_network_keys_come_from_files_named_on_the_command_line()
    {
        var settings = Parse(["--store-key", "store.pub", "--ads-key", "ads.pub", "--store-catalogue", "cat.json", "--ad-reward-chips", "700", "--ad-rewards-per-day", "4"]).Casino!;
        Assert.Equal((Path.GetFullPath("store.pub"), Path.GetFullPath("ads.pub"), Path.GetFullPath("cat.json")), (settings.StoreKeyFile, settings.AdsKeyFile, settings.StoreCatalogueFile));
        Assert.Equal((700L, 4), (settings.AdRewardChips, settings.AdRewardsPerDay));
        var defaults = Parse([]).Casino!;
        Assert.Equal((null, null, null), (defaults.StoreKeyFile, defaults.AdsKeyFile, defaults.StoreCatalogueFile));
        Assert.Equal((Store.StoreTrust.DefaultRewardChips, Store.StoreTrust.DefaultRewardsPerDay), (defaults.AdRewardChips, defaults.AdRewardsPerDay));
    }

    public void Dispose() => _tree.Dispose();

    private static ServerSettings Parse(string[] args)
    {
        ServerSettings? seen = null;
        var result = ServerCommand.Build(s =>
        {
            seen = s;
            return 0;
        }).Parse(args);
        Assert.Empty(result.Errors);
        Assert.Equal(0, result.Invoke());
        return seen!;
    }
}

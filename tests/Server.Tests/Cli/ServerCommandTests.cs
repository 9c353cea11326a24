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
    [InlineData("--port", "70000")]
    [InlineData("--port", "-1")]
    [InlineData("--port", "eighty")]
    [InlineData("--colour", "red")]
    public void BadArgumentsExitWithTwo(string option, string value)
    {
        Assert.Equal(ServerRunner.UserError, Program.Main([option, value]));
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

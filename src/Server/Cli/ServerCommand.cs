using System.CommandLine;
using System.CommandLine.Parsing;
using System.Net;
using Casino.Server.Content;

namespace Casino.Server.Cli;

/// <summary>The server's command line: options, their checks, and what runs them.</summary>
public static class ServerCommand
{
    public const string DefaultRoot = "published";

    public static RootCommand Build(Func<ServerSettings, int> run)
    {
        var root = new Option<string>("--root") { Description = $"The published content folder served at / (default ./{DefaultRoot}).", DefaultValueFactory = _ => DefaultRoot };
        var config = new Option<string?>("--config") { Description = "Folder with config.json, CasinoGameConfigData.json and CasinoCollectionConfigData.json (default: the root, when it holds them)." };
        var host = new Option<string>("--host") { Description = "IP address to listen on (default 127.0.0.1: this machine only).", DefaultValueFactory = _ => "127.0.0.1" };
        var port = new Option<int>("--port") { Description = $"TCP port (default {ServerSettings.DefaultPort}; 0 picks a free one).", DefaultValueFactory = _ => ServerSettings.DefaultPort };
        port.Validators.Add(CheckPort);

        var command = new RootCommand("Casino content server: serves published packages and configuration files over HTTP.")
        {
            root, config, host, port,
        };
        command.SetAction(result =>
        {
            var rootFolder = Path.GetFullPath(result.GetValue(root)!);
            var configFolder = result.GetValue(config);
            return run(new ServerSettings
            {
                Root = rootFolder,
                ConfigFolder = configFolder is null ? DefaultConfigFolder(rootFolder) : Path.GetFullPath(configFolder),
                Host = result.GetValue(host)!,
                Port = result.GetValue(port),
            });
        });
        return command;
    }

    /// <summary>The root itself when it carries any of the configuration files, else none.</summary>
    internal static string? DefaultConfigFolder(string root) =>
        ConfigFiles.Names.Any(name => File.Exists(Path.Combine(root, name))) ? root : null;

    private static void CheckPort(OptionResult result)
    {
        // A value that is not a number is reported by the parser itself.
        if (result.Tokens.Count == 1
            && int.TryParse(result.Tokens[0].Value, System.Globalization.CultureInfo.InvariantCulture, out var value)
            && value is < 0 or > IPEndPoint.MaxPort)
        {
            result.AddError($"--port must be between 0 and {IPEndPoint.MaxPort}, not {value}.");
        }
    }
}

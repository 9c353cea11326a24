using System.CommandLine;
using System.Diagnostics.CodeAnalysis;
using Casino.Cli;
using Casino.Tools.Art;
using Casino.Tools.Keys;
using Casino.Tools.Pack;
using Casino.Tools.Publish;
using Casino.Tools.Sheets;

namespace Casino.Tools;

/// <summary>The authoring tools: building the app package and bundles from the content folder, publishing downloadable packages, and their signing key.</summary>
public static class Program
{
    public const string Name = "casino-tools";

    [SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Justification = "The entry point hands the console to the command line as its writers.")]
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>Runs one command line; what it reports goes to <paramref name="output"/>, what went wrong to <paramref name="error"/>.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        var root = new RootCommand("Authoring tools of the casino game.");
        root.Subcommands.Add(PackCommand.Create(output, error));
        root.Subcommands.Add(ArtCommand.Create(output, error));
        root.Subcommands.Add(PublishCommand.Create(output, error));
        root.Subcommands.Add(KeygenCommand.Create(output, error));
        root.Subcommands.Add(SheetsCommand.Create(output, error));
        return CommandLineRun.Run(root, Name, args, output, error);
    }
}

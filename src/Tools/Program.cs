using System.CommandLine;
using Casino.Tools.Art;
using Casino.Tools.Keys;
using Casino.Tools.Pack;
using Casino.Tools.Publish;

namespace Casino.Tools;

/// <summary>The authoring tools: building the app package and bundles from the content folder, publishing downloadable packages, and their signing key.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var root = new RootCommand("Authoring tools of the casino game.");
        root.Subcommands.Add(PackCommand.Create());
        root.Subcommands.Add(ArtCommand.Create());
        root.Subcommands.Add(PublishCommand.Create());
        root.Subcommands.Add(KeygenCommand.Create());
        return root.Parse(args).Invoke();
    }
}

using System.CommandLine;
using Casino.Tools.Art;
using Casino.Tools.Pack;

namespace Casino.Tools;

/// <summary>The authoring tools: building the app package and bundles from the content folder.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var root = new RootCommand("Authoring tools of the casino game.");
        root.Subcommands.Add(PackCommand.Create());
        root.Subcommands.Add(ArtCommand.Create());
        return root.Parse(args).Invoke();
    }
}

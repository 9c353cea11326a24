using Casino.Host;
using Casino.Testing.Host;
using Casino.Tools.Pack;
using Felt;
using Hexcore;

namespace Host.Tests.Content;

/// <summary>The game's own content/ folder packed as the build packs it, in a headless sandbox with the desktop services installed.</summary>
internal sealed class PackedGame : IDisposable
{
    public PackedGame(HostOptions? options = null)
    {
        var entries = new Packer(ContentFolder(), "Android").BuildEntries(out _);
        var configs = System.Text.Encoding.UTF8.GetString(entries["resources/AppConfigs.txt"]);
        entries.Remove("resources/AppConfigs.txt");
        Sandbox = new HostSandbox(usePreferences: true, appConfigs: configs, extraEntries: entries, options: options);
        Casino.Sandbox.SandboxServices.Install(Sandbox.Player, notifier: null);
    }

    public HostSandbox Sandbox { get; }

    /// <summary>The repository's content/ folder, found above the test's output folder.</summary>
    public static string ContentFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(candidate, "bundles")))
            {
                return candidate;
            }
        }

        throw new DirectoryNotFoundException("The repository's content/ folder was not found above the test's output folder.");
    }

    public void Dispose()
    {
        // The plug-in stand-in is registered process-wide; other tests expect a machine without it.
        AndroidJavaRegistry.Unregister(GameUtil.PluginClassName);
        Sandbox.Dispose();
    }
}

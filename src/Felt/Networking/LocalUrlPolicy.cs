using System.Runtime.CompilerServices;

namespace Felt.Networking;

/// <summary>
/// Where "file:" URLs and the packages of "jar:" URLs may lead: inside one of the folders, or to
/// one of the files, judged by real path (links followed, ".." resolved) so that neither a link nor
/// an encoded "..", nor a sibling whose name merely starts with a folder's, gets out. Installed for
/// a player; the requests that player sends from then on are held to it. A player without one reads
/// any local file, as tools and tests do.
/// </summary>
public sealed class LocalUrlPolicy
{
    private static readonly ConditionalWeakTable<Player, LocalUrlPolicy> Installed = new();

    // The systems whose file names ignore case by default.
    private static readonly StringComparison PathComparison =
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    public LocalUrlPolicy(IEnumerable<string> folders, IEnumerable<string> files)
    {
        ArgumentNullException.ThrowIfNull(folders);
        ArgumentNullException.ThrowIfNull(files);
        Folders = folders.Select(Path.GetFullPath).ToArray();
        Files = files.Select(Path.GetFullPath).ToArray();
    }

    /// <summary>The folders whose files (at any depth) may be read.</summary>
    public IReadOnlyList<string> Folders { get; }

    /// <summary>The single files that may be read.</summary>
    public IReadOnlyList<string> Files { get; }

    /// <summary>The policy of the running player, or null.</summary>
    public static LocalUrlPolicy? Current => Player.Current is { } player ? Of(player) : null;

    /// <summary>Holds the running player's requests to <paramref name="policy"/> from the next one sent.</summary>
    public static void Install(LocalUrlPolicy policy)
    {
        ArgumentNullException.ThrowIfNull(policy);
        var player = Player.Current ?? throw new InvalidOperationException("A local URL policy is installed for a running engine player.");
        Installed.AddOrUpdate(player, policy);
    }

    /// <summary>
    /// The real path of <paramref name="path"/> when it lies inside one of the folders or is one of
    /// the files, else null. The roots are resolved at each call, as links may change under them.
    /// </summary>
    public string? Admit(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var real = Resolve(path);
        if (real is null)
        {
            return null;
        }

        foreach (var file in Files)
        {
            if (Resolve(file) is { } allowed && string.Equals(real, allowed, PathComparison))
            {
                return real;
            }
        }

        foreach (var folder in Folders)
        {
            if (Resolve(folder) is { } root && IsInside(real, root))
            {
                return real;
            }
        }

        return null;
    }

    internal static LocalUrlPolicy? Of(Player player) => Installed.TryGetValue(player, out var policy) ? policy : null;

    // What cannot be resolved cannot be shown to stay inside, so it counts as outside.
    private static string? Resolve(string path)
    {
        try
        {
            return RealPath.Of(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }

    private static bool IsInside(string path, string folder)
    {
        var prefix = Path.EndsInDirectorySeparator(folder) ? folder : folder + Path.DirectorySeparatorChar;
        return path.Length > prefix.Length && path.StartsWith(prefix, PathComparison);
    }
}

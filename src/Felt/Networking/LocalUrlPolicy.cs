using System.Runtime.CompilerServices;

namespace Felt.Networking;

/// <summary>
/// Where "file:" URLs, the packages of "jar:" URLs and the local files opened by path for a caller
/// (bundles, fonts) may lead: inside one of the folders, or to one of the files, judged by real
/// path (links followed, ".." resolved) so that neither a link nor an encoded "..", nor a sibling
/// whose name merely starts with a folder's, gets out. Installed for a player; the requests that
/// player sends and the files it opens from then on are held to it. A player without one reads any
/// local file, as tools and tests do.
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

    /// <summary>
    /// The path to open for a local file a caller asks the running player to read: its real path
    /// when the player's policy admits it, so that the file read is the file judged, or the path as
    /// given when the player has no policy; null, with a warning naming <paramref name="reader"/>,
    /// when the policy refuses it.
    /// </summary>
    public static string? ConfineRead(string path, string reader)
    {
        ArgumentNullException.ThrowIfNull(path);
        var policy = Current;
        if (policy is null)
        {
            return path;
        }

        if (policy.Admit(path) is { } real)
        {
            return real;
        }

        EngineLog.LogWarning($"{reader} refused: {Outside(path)}");
        return null;
    }

    /// <summary>The reason a local path or URL is refused, the same whether the file exists or not.</summary>
    public static string Outside(string pathOrUrl) => $"'{pathOrUrl}' lies outside the folders this application may read";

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

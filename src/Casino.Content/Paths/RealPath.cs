namespace Casino.Content;

/// <summary>
/// The one rule for "this path stays inside that folder", shared by the host, the tools and the
/// content server: both sides are taken by real path (every link followed and every ".." taken as
/// the system takes it, component by component), compared with the platform's case rule, and the
/// folder is matched with a separator after it, so that neither a link, nor a "..", nor a sibling
/// whose name merely starts with the folder's gets out.
/// </summary>
public static class RealPath
{
    // The system's own limit on links followed while opening one path.
    private const int MaxLinks = 40;

    private static readonly char[] Separators = ['/', '\\'];

    /// <summary>How file names compare here: the systems whose file names ignore case by default ignore it.</summary>
    public static StringComparison Comparison { get; } =
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    /// <summary>The path the system really opens for <paramref name="path"/>; the components that do not exist yet are kept as written.</summary>
    /// <exception cref="IOException">Resolving it meets a loop of links.</exception>
    public static string Of(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);

        // Windows resolves ".." by name before it meets any link; other systems walk the path as written.
        var full = OperatingSystem.IsWindows() ? Path.GetFullPath(path)
            : Path.IsPathRooted(path) ? path
            : Path.Join(Environment.CurrentDirectory, path);
        var root = Path.GetPathRoot(full)!;
        return Walk(root, full[root.Length..], path);
    }

    /// <summary>
    /// The real path of <paramref name="path"/> when it lies below <paramref name="folder"/>, whose
    /// real path <paramref name="realFolder"/> is known already; null otherwise. Only the components
    /// below the folder are resolved, so checking the many files of one folder costs what their own
    /// components cost. A path with ".." in it is resolved whole, as <see cref="Inside(string, string)"/> does.
    /// </summary>
    public static string? Inside(string folder, string realFolder, string path)
    {
        if (string.IsNullOrEmpty(folder) || string.IsNullOrEmpty(realFolder) || string.IsNullOrEmpty(path) || path.Contains('\0'))
        {
            return null;
        }

        try
        {
            var relative = Path.GetRelativePath(Path.GetFullPath(folder), Path.GetFullPath(path));
            var climbs = path.Split(Separators).Contains("..");
            var below = !climbs && relative != "." && !Path.IsPathRooted(relative)
                && !relative.Split(Separators).Contains("..");
            var real = below ? Walk(realFolder, relative, path) : Of(path);
            return IsInside(real, realFolder) ? real : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    // Resolves the components of relative, one by one, below current (a path that holds no links).
    private static string Walk(string current, string relative, string path)
    {
        var pending = new Stack<string>();
        PushComponents(pending, relative);
        var links = 0;
        while (pending.TryPop(out var part))
        {
            if (part is "" or ".")
            {
                continue;
            }

            if (part == "..")
            {
                // The folder reached so far holds no links, so its parent is the real one.
                current = Path.GetDirectoryName(current) ?? current;
                continue;
            }

            var next = Path.Join(current, part);
            var target = new FileInfo(next).LinkTarget;
            if (target is null)
            {
                current = next;
                continue;
            }

            if (++links > MaxLinks)
            {
                throw new IOException($"Too many symbolic links while resolving '{path}'.");
            }

            // A link's ".." steps up from where the target leads, not from the link's own name,
            // so the target's components go through the same walk.
            if (Path.IsPathRooted(target))
            {
                var qualified = Path.IsPathFullyQualified(target) ? target : Path.GetFullPath(target, current);
                current = Path.GetPathRoot(qualified)!;
                PushComponents(pending, qualified[current.Length..]);
            }
            else
            {
                PushComponents(pending, target);
            }
        }

        return current;
    }

    /// <summary>Whether <paramref name="realPath"/> names something below <paramref name="realFolder"/>; both are real paths already.</summary>
    public static bool IsInside(string realPath, string realFolder)
    {
        ArgumentNullException.ThrowIfNull(realPath);
        ArgumentNullException.ThrowIfNull(realFolder);
        var prefix = Path.EndsInDirectorySeparator(realFolder) ? realFolder : realFolder + Path.DirectorySeparatorChar;
        return realPath.Length > prefix.Length && realPath.StartsWith(prefix, Comparison);
    }

    /// <summary>Like <see cref="IsInside"/>, and also true for the folder itself.</summary>
    public static bool IsSameOrInside(string realPath, string realFolder) =>
        IsInside(realPath, realFolder)
        || string.Equals(Path.TrimEndingDirectorySeparator(realPath), Path.TrimEndingDirectorySeparator(realFolder), Comparison);

    /// <summary>
    /// The real path of <paramref name="path"/> when it lies below <paramref name="folder"/>, both
    /// resolved now (links may change under them); null otherwise. What cannot be resolved (a loop
    /// of links, a NUL, an unreadable folder) cannot be shown to stay inside, so it counts as outside.
    /// </summary>
    public static string? Inside(string folder, string path)
    {
        if (string.IsNullOrEmpty(folder) || string.IsNullOrEmpty(path) || path.Contains('\0') || folder.Contains('\0'))
        {
            return null;
        }

        try
        {
            var real = Of(path);
            return IsInside(real, Of(folder)) ? real : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>Whether the entry itself (not what it points at) is a symbolic link.</summary>
    public static bool IsLink(string path) => new FileInfo(path).LinkTarget is not null;

    private static void PushComponents(Stack<string> pending, string relative)
    {
        var parts = relative.Split(Path.DirectorySeparatorChar == '\\' ? Separators : ['/']);
        for (var i = parts.Length - 1; i >= 0; i--)
        {
            pending.Push(parts[i]);
        }
    }
}

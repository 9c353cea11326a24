/// <summary>
/// The path a write would really reach: every existing component that is a link (symbolic link or
/// junction) is replaced by what it points to, so a folder link inside a package folder cannot
/// carry files out of it. Components that do not exist yet are kept as written; they will be made
/// as plain folders.
/// </summary>
internal static class RealPath
{
    // Past this many links the path is taken for a loop, as the system itself would.
    private const int MaxLinks = 40;

    /// <summary>The real path of <paramref name="path"/>; throws <see cref="IOException"/> for a link loop.</summary>
    public static string Of(string path)
    {
        var links = 0;
        return Resolve(Path.GetFullPath(path), ref links);
    }

    /// <summary>Whether <paramref name="path"/> really lies below <paramref name="folder"/>, both with their links followed.</summary>
    public static bool IsBelow(string folder, string path, out string real) => IsBelow(folder, null, path, out real);

    /// <summary>
    /// As <see cref="IsBelow(string, string, out string)"/> for a <paramref name="path"/> written
    /// below <paramref name="folder"/>, whose own real path <paramref name="realFolder"/> is known
    /// (null when not): only the parts below the folder are looked at, which is what makes a
    /// package of many files cheap to check file by file.
    /// </summary>
    public static bool IsBelow(string folder, string? realFolder, string path, out string real)
    {
        try
        {
            var root = realFolder ?? Of(folder);
            var full = Path.GetFullPath(path);
            var written = Path.GetFullPath(folder);
            var links = 0;
            real = realFolder is not null && Below(written, full) is { } below ? Walk(root, Parts(below), ref links) : Resolve(full, ref links);
            if (!Path.EndsInDirectorySeparator(root))
            {
                root += Path.DirectorySeparatorChar;
            }

            var comparison = OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
            return real.StartsWith(root, comparison) && real.Length > root.Length;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A loop, or a link that cannot be read: nothing can say where a write would land.
            real = path;
            return false;
        }
    }

    private static string Resolve(string full, ref int links)
    {
        var root = Path.GetPathRoot(full) ?? "";
        return Walk(root, Parts(full[root.Length..]), ref links);
    }

    /// <summary>What <paramref name="full"/> adds to <paramref name="folder"/> when it is written below it; null otherwise.</summary>
    private static string? Below(string folder, string full)
    {
        var below = Path.GetRelativePath(folder, full);
        var up = below == ".." || below.StartsWith(".." + Path.DirectorySeparatorChar, StringComparison.Ordinal);
        return below == "." || up || Path.IsPathRooted(below) ? null : below;
    }

    private static string[] Parts(string path) =>
        path.Split([Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar], StringSplitOptions.RemoveEmptyEntries);

    /// <summary>The real path of <paramref name="parts"/> below <paramref name="current"/>, a path with no links in it.</summary>
    private static string Walk(string current, string[] parts, ref int links)
    {
        for (var i = 0; i < parts.Length; i++)
        {
            var next = Path.Join(current, parts[i]);
            var info = new FileInfo(next);
            if (info.LinkTarget is { } target)
            {
                if (++links > MaxLinks)
                {
                    throw new IOException("Too many levels of links in " + next);
                }

                // The target may itself lead through links, in its folders or in its last part.
                next = Resolve(Path.GetFullPath(target, current), ref links);
            }
            else if (!info.Exists && !Directory.Exists(next))
            {
                return Path.Join([next, .. parts[(i + 1)..]]);
            }

            current = next;
        }

        return current;
    }
}

namespace Casino.Server.Content;

/// <summary>
/// Full paths with every symbolic link along them resolved, so that "inside this folder" is
/// decided on where a path really leads, not on how it is spelled.
/// </summary>
internal static class RealPath
{
    private const int MaxLinks = 40;

    /// <summary>The path with its existing components' links resolved; components that do not exist yet are kept as written.</summary>
    public static string Of(string path) => Resolve(Path.GetFullPath(path), 0);

    public static bool IsInside(string realPath, string realFolder)
    {
        var comparison = OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        var folder = Path.TrimEndingDirectorySeparator(realFolder);
        return string.Equals(realPath, folder, comparison)
            || realPath.StartsWith(folder + Path.DirectorySeparatorChar, comparison);
    }

    private static string Resolve(string full, int depth)
    {
        if (depth > MaxLinks)
        {
            throw new IOException($"Too many symbolic links while resolving '{full}'.");
        }

        var root = Path.GetPathRoot(full)!;
        var current = root;
        var parts = full[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
        for (var i = 0; i < parts.Length; i++)
        {
            var next = Path.Combine(current, parts[i]);
            var info = new FileInfo(next);
            if (info.LinkTarget is { } target)
            {
                // A relative target is relative to the folder holding the link.
                var resolved = Resolve(Path.GetFullPath(Path.Combine(current, target)), depth + 1);
                current = Path.Combine([resolved, .. parts[(i + 1)..]]);
                return i + 1 < parts.Length ? Resolve(current, depth + 1) : current;
            }

            if (!info.Exists && !Directory.Exists(next))
            {
                return Path.Combine([next, .. parts[(i + 1)..]]);
            }

            current = next;
        }

        return current;
    }
}

namespace Felt;

/// <summary>Checks for paths that come from content: relative, "/"-separated, never climbing out of their root.</summary>
public static class PackagePath
{
    /// <summary>
    /// The path in canonical form ("a/b/c"), or null when it is absolute, carries a drive letter,
    /// a NUL, or a ".." that would climb above the root.
    /// </summary>
    public static string? Normalize(string? path)
    {
        if (string.IsNullOrEmpty(path) || path.Contains('\0'))
        {
            return null;
        }

        var p = path.Replace('\\', '/');
        if (p.StartsWith('/') || (p.Length >= 2 && p[1] == ':') || p.StartsWith("//", StringComparison.Ordinal))
        {
            return null;
        }

        var parts = new List<string>();
        foreach (var part in p.Split('/'))
        {
            if (part.Length == 0 || part == ".")
            {
                continue;
            }

            if (part == "..")
            {
                if (parts.Count == 0)
                {
                    return null;
                }

                parts.RemoveAt(parts.Count - 1);
                continue;
            }

            if (part.Contains(':'))
            {
                return null;
            }

            parts.Add(part);
        }

        return parts.Count == 0 ? null : string.Join('/', parts);
    }

    /// <summary>Like <see cref="Normalize"/>, but throws a clear error for a path that would leave its root.</summary>
    public static string Require(string? path, string what) => Normalize(path)
        ?? throw new ArgumentException($"The {what} path '{path}' is not a relative path inside its folder.", nameof(path));

    /// <summary>Joins a root folder and a content path, refusing a path that would leave the root.</summary>
    public static string Combine(string rootFolder, string relative, string what)
    {
        var clean = Require(relative, what);
        var root = Path.GetFullPath(rootFolder);
        var full = Path.GetFullPath(Path.Combine(root, clean));
        var rootWithSeparator = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSeparator, OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal))
        {
            throw new ArgumentException($"The {what} path '{relative}' leads outside '{rootFolder}'.", nameof(relative));
        }

        return full;
    }
}

namespace Felt.Networking;

/// <summary>Turns file: and jar: URLs into local paths and package entries.</summary>
internal static class LocalUrl
{
    private const string FilePrefix = "file://";
    private const string JarPrefix = "jar:";

    /// <summary>The local path of a "file://" URL ("file:///C:/..." on Windows), or null when it is not one.</summary>
    public static string? FilePath(string url)
    {
        if (!url.StartsWith(FilePrefix, StringComparison.OrdinalIgnoreCase))
        {
            return null;
        }

        var rest = url[FilePrefix.Length..];
        if (rest.StartsWith("localhost/", StringComparison.OrdinalIgnoreCase))
        {
            rest = rest["localhost".Length..];
        }

        rest = Uri.UnescapeDataString(rest);
        if (OperatingSystem.IsWindows() && rest.Length >= 3 && rest[0] == '/' && char.IsAsciiLetter(rest[1]) && rest[2] == ':')
        {
            rest = rest[1..];
        }

        return rest.Length == 0 || rest.Contains('\0') ? null : Path.GetFullPath(rest);
    }

    /// <summary>
    /// Splits "jar:file://PACKAGE!/ENTRY" into the package's path and the entry's name. Entry names
    /// that climb out with ".." or are absolute are refused, with the reason.
    /// </summary>
    public static bool TrySplitJar(string url, out string package, out string entry, out string refusal)
    {
        package = "";
        entry = "";
        refusal = "";
        var bang = url.IndexOf("!/", StringComparison.Ordinal);
        if (!url.StartsWith(JarPrefix, StringComparison.OrdinalIgnoreCase) || bang < 0)
        {
            refusal = "Malformed URL";
            return false;
        }

        var path = FilePath(url[JarPrefix.Length..bang]);
        if (path is null)
        {
            refusal = "Malformed URL";
            return false;
        }

        var name = Uri.UnescapeDataString(url[(bang + 2)..]);
        var query = name.IndexOfAny(['?', '#']);
        if (query >= 0)
        {
            name = name[..query];
        }

        if (!IsSafeEntryName(name))
        {
            refusal = $"The package entry '{name}' lies outside the package";
            return false;
        }

        package = path;
        entry = name;
        return true;
    }

    public static bool IsSafeEntryName(string name)
    {
        if (name.Length == 0 || name[0] == '/' || name.Contains('\\') || name.Contains('\0')
            || (name.Length >= 2 && name[1] == ':'))
        {
            return false;
        }

        foreach (var segment in name.Split('/'))
        {
            if (segment == "..")
            {
                return false;
            }
        }

        return true;
    }
}

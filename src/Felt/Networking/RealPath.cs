namespace Felt.Networking;

/// <summary>
/// The path the system really opens for a path: every link along it followed and every ".."
/// taken as the system takes it, component by component. The parts that do not exist are kept as
/// written.
/// </summary>
internal static class RealPath
{
    // The system's own limit on links followed while opening one path.
    private const int MaxLinks = 40;

    private static readonly char[] Separators = ['/', '\\'];

    /// <summary>The real path of <paramref name="path"/>, or null when resolving it meets a loop of links.</summary>
    public static string? Of(string path)
    {
        // Windows resolves ".." by name before it meets any link; other systems walk the path as written.
        var full = OperatingSystem.IsWindows() ? Path.GetFullPath(path)
            : Path.IsPathRooted(path) ? path
            : Path.Join(Environment.CurrentDirectory, path);
        var current = Path.GetPathRoot(full)!;
        var pending = new Stack<string>();
        PushComponents(pending, full[current.Length..]);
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
                return null;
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

    private static void PushComponents(Stack<string> pending, string relative)
    {
        var parts = relative.Split(Path.DirectorySeparatorChar == '\\' ? Separators : ['/']);
        for (var i = parts.Length - 1; i >= 0; i--)
        {
            pending.Push(parts[i]);
        }
    }
}

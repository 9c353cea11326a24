using Casino.Content;

namespace Casino.Tools.Publish;

/// <summary>
/// Writes into the out folder so that a content server reading it at the same time never serves
/// half a file: every file goes beside its place under a hidden name, then is moved over.
/// Unchanged files are left alone, so their dates and the server's validators stay as they were.
/// </summary>
internal sealed class ServerWriter
{
    private const string TemporarySuffix = ".publishing";

    public ServerWriter(string outRoot)
    {
        Directory.CreateDirectory(outRoot);
        Root = Path.GetFullPath(outRoot);
        RealRoot = RealPath.Of(Root);
    }

    public string Root { get; }

    private string RealRoot { get; }

    /// <summary>Whether <paramref name="name"/> is one of our temporary files, left by a run that was cut short.</summary>
    public static bool IsTemporary(string name) => name.StartsWith('.') && name.EndsWith(TemporarySuffix, StringComparison.Ordinal);

    /// <summary>The full path of <paramref name="relative"/> in the out folder, refused when it would lead outside it, also through a symbolic link.</summary>
    public string PathOf(string relative)
    {
        string full;
        try
        {
            full = Felt.PackagePath.Combine(Root, relative, "published");
        }
        catch (ArgumentException ex)
        {
            throw new PublishException(ex.Message, ex);
        }

        var parent = Path.GetDirectoryName(full)!;
        if (!RealPath.IsSameOrInside(RealPath.Of(parent), RealRoot))
        {
            throw new PublishException($"'{relative}' would be written outside the out folder {Root} (through a symbolic link in it).");
        }

        return full;
    }

    /// <summary>Writes the file unless it already holds these bytes; returns whether it wrote.</summary>
    public bool Write(string relative, byte[] bytes)
    {
        var target = PathOf(relative);
        if (File.Exists(target) && !RealPath.IsLink(target) && SameBytes(target, bytes))
        {
            return false;
        }

        MakeWay(relative);
        var temporary = Path.Combine(Path.GetDirectoryName(target)!, "." + Path.GetFileName(target) + TemporarySuffix);
        File.WriteAllBytes(temporary, bytes);
        File.Move(temporary, target, overwrite: true);
        return true;
    }

    /// <summary>
    /// Clears what stands in the way of a new file: a stale file where a folder must be, or a
    /// stale folder where the file must be. Both are leftovers of an older package layout.
    /// </summary>
    private void MakeWay(string relative)
    {
        var parts = relative.Split('/');
        var current = Root;
        for (var i = 0; i < parts.Length; i++)
        {
            current = Path.Combine(current, parts[i]);
            var last = i == parts.Length - 1;
            if (!last && (File.Exists(current) || RealPath.IsLink(current)) && !Directory.Exists(current))
            {
                File.Delete(current);
            }
            else if (last && Directory.Exists(current))
            {
                if (RealPath.IsLink(current))
                {
                    File.Delete(current);
                }
                else
                {
                    Directory.Delete(current, recursive: true);
                }
            }
        }

        Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(Root, relative))!);
    }

    private static bool SameBytes(string path, byte[] bytes)
    {
        var info = new FileInfo(path);
        return info.Length == bytes.Length && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes);
    }
}

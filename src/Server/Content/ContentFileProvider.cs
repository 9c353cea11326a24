using Casino.Content;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.FileProviders.Physical;
using Microsoft.Extensions.Primitives;

namespace Casino.Server.Content;

/// <summary>
/// A folder seen through the rules of the content server: nothing under a dot-named file or folder,
/// nothing whose real path (links resolved) leaves the folder, optionally only a fixed set of
/// top-level names, and never a listing.
/// </summary>
internal sealed class ContentFileProvider : IFileProvider, IDisposable
{
    private static readonly char[] Separators = ['/', '\\'];

    private readonly PhysicalFileProvider _inner;
    private readonly HashSet<string>? _onlyNames;
    private readonly string _realRoot;

    public ContentFileProvider(string folder, IEnumerable<string>? onlyNames = null)
    {
        _inner = new PhysicalFileProvider(Path.GetFullPath(folder));
        _realRoot = RealPath.Of(_inner.Root);
        _onlyNames = onlyNames is null ? null : new HashSet<string>(onlyNames, StringComparer.Ordinal);
    }

    public string Root => _inner.Root;

    public IFileInfo GetFileInfo(string subpath)
    {
        var segments = subpath.Split(Separators, StringSplitOptions.RemoveEmptyEntries);

        // The physical provider only looks at the last name, so a file inside ".git/" would get through.
        if (segments.Length == 0 || segments.Any(s => s.StartsWith('.')))
        {
            return new NotFoundFileInfo(subpath);
        }

        if (_onlyNames is not null && (segments.Length != 1 || !_onlyNames.Contains(segments[0])))
        {
            return new NotFoundFileInfo(subpath);
        }

        var info = _inner.GetFileInfo(subpath);
        if (!info.Exists || info.PhysicalPath is not { } physical)
        {
            return info;
        }

        // Resolved on every request: a link put into the folder later must not open the disk either.
        if (RealInside(physical) is not { } real)
        {
            return new NotFoundFileInfo(subpath);
        }

        // A link's own entry has the length of its target's name; the response must describe the file itself.
        return real == physical ? info : new PhysicalFileInfo(new FileInfo(real));
    }

    public IDirectoryContents GetDirectoryContents(string subpath) => NotFoundDirectoryContents.Singleton;

    public IChangeToken Watch(string filter) => NullChangeToken.Singleton;

    public void Dispose() => _inner.Dispose();

    /// <summary>Where <paramref name="physicalPath"/> really leads, or null when that is outside the folder or under a dot-named name in it.</summary>
    private string? RealInside(string physicalPath)
    {
        string real;
        try
        {
            real = RealPath.Of(physicalPath);
        }
        catch (IOException)
        {
            // A loop of links leads nowhere that could be served.
            return null;
        }

        if (!RealPath.IsInside(real, _realRoot))
        {
            return null;
        }

        var relative = Path.GetRelativePath(_realRoot, real);
        return relative.Split(Separators, StringSplitOptions.RemoveEmptyEntries).Any(s => s.StartsWith('.')) ? null : real;
    }
}

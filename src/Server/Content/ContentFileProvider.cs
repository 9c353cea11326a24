using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Primitives;

namespace Casino.Server.Content;

/// <summary>
/// A folder seen through the rules of the content server: nothing under a dot-named file or folder,
/// optionally only a fixed set of top-level names, and never a listing.
/// </summary>
internal sealed class ContentFileProvider : IFileProvider, IDisposable
{
    private static readonly char[] Separators = ['/', '\\'];

    private readonly PhysicalFileProvider _inner;
    private readonly HashSet<string>? _onlyNames;

    public ContentFileProvider(string folder, IEnumerable<string>? onlyNames = null)
    {
        _inner = new PhysicalFileProvider(Path.GetFullPath(folder));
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

        return _inner.GetFileInfo(subpath);
    }

    public IDirectoryContents GetDirectoryContents(string subpath) => NotFoundDirectoryContents.Singleton;

    public IChangeToken Watch(string filter) => NullChangeToken.Singleton;

    public void Dispose() => _inner.Dispose();
}

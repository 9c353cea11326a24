using Casino.Content;

namespace Casino.Tools.Publish;

/// <summary>
/// One run of the publisher: finds and checks every package asked for, then writes them and the
/// server configuration. A package that cannot be published stops the run before anything is written.
/// </summary>
internal sealed class PublishRun
{
    public const string PackagesFolder = "packages";

    private readonly string _content;
    private readonly string _out;
    private readonly string? _privateKeyPem;
    private readonly bool _testBuild;
    private readonly TimeProvider? _clock;

    /// <param name="clock">Gives the publication numbers of manifests; the system clock unless given.</param>
    public PublishRun(string contentFolder, string outFolder, string? privateKeyPem, bool testBuild, TimeProvider? clock = null)
    {
        _content = Path.GetFullPath(contentFolder);
        if (!Directory.Exists(_content))
        {
            throw new PublishException($"The content folder '{contentFolder}' does not exist.");
        }

        _out = Path.GetFullPath(outFolder);
        if (RealPath.IsSameOrInside(RealPath.Of(_out), RealPath.Of(_content)))
        {
            throw new PublishException($"The out folder {_out} lies inside the content folder; publish somewhere else (e.g. the build's output).");
        }

        _privateKeyPem = privateKeyPem;
        _testBuild = testBuild;
        _clock = clock;
    }

    /// <summary>Publishes the packages named as "KIND/NAME", or every package when none is named; writes one line per package.</summary>
    public IReadOnlyList<PublishReport> Publish(IReadOnlyCollection<string> packageIds, TextWriter log)
    {
        var root = Path.Combine(_content, PackagesFolder);
        var definitions = packageIds.Count == 0 ? FindAll(root) : packageIds.Distinct(StringComparer.Ordinal).Select(id => Find(root, id)).ToList();
        var configs = ServerConfigFiles.Read(_content, out var missing);
        var prepared = definitions.Select(d => PreparedPackage.Prepare(d, _content, _testBuild)).ToList();

        var publisher = new Publisher(_out, _privateKeyPem, _clock);
        var reports = new List<PublishReport>();
        foreach (var package in prepared)
        {
            var report = publisher.Publish(package);
            reports.Add(report);
            log.WriteLine($"{report.Id} {report.Version}: {report.Files} files, {report.Bytes:N0} bytes -> {report.ServerFolder} ({report.Written} written, {report.Removed} removed)");
        }

        // After the packages: a configuration may name versions that only now are on the server.
        foreach (var (name, bytes) in configs)
        {
            publisher.PublishConfig(name, bytes);
        }

        foreach (var name in missing)
        {
            log.WriteLine($"No {name} in the content folder: the out folder keeps what it has.");
        }

        return reports;
    }

    private static List<PackageDefinition> FindAll(string root)
    {
        var found = new List<PackageDefinition>();

        // No packages yet is a normal state of a new game: there is simply nothing to publish.
        if (!Directory.Exists(root))
        {
            return found;
        }

        foreach (var kindFolder in Directory.EnumerateDirectories(root).Order(StringComparer.Ordinal))
        {
            var kindName = Path.GetFileName(kindFolder);
            if (kindName.StartsWith('.'))
            {
                continue;
            }

            if (!PackageKinds.TryParse(kindName, out var kind))
            {
                throw new PublishException($"{PackagesFolder}/{kindName}: unknown package kind; the folders under {PackagesFolder}/ are {PackageKinds.KnownFolders}.");
            }

            foreach (var packageFolder in Directory.EnumerateDirectories(kindFolder).Order(StringComparer.Ordinal))
            {
                var name = Path.GetFileName(packageFolder);
                if (!name.StartsWith('.'))
                {
                    found.Add(PackageDefinition.Read(root, kind, name));
                }
            }
        }

        return found;
    }

    private static PackageDefinition Find(string root, string id)
    {
        var slash = id.IndexOf('/');
        if (slash <= 0 || slash != id.LastIndexOf('/') || slash == id.Length - 1)
        {
            throw new PublishException($"--package {id}: give a package as KIND/NAME, e.g. games/blackjack.");
        }

        if (!PackageKinds.TryParse(id[..slash], out var kind))
        {
            throw new PublishException($"--package {id}: unknown package kind '{id[..slash]}'; the kinds are {PackageKinds.KnownFolders}.");
        }

        return PackageDefinition.Read(root, kind, id[(slash + 1)..]);
    }
}

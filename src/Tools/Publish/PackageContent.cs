using Casino.Content;
using Casino.Tools.Pack;
using Felt;

namespace Casino.Tools.Publish;

/// <summary>
/// The files of a package folder as the client will save them: every file by its "/"-separated
/// path inside the folder, except package.json, hidden names (which the content server never
/// serves) and bundle definitions, which are replaced by the bundles they build, named as the app
/// package names its own ("Bundles/Android/" + the lower-case bundle name).
/// </summary>
internal static class PackageContent
{
    private const string BundleDefinitionSuffix = ".bundle.json";

    /// <summary>The entries in ordinal path order; throws for anything that must not be published.</summary>
    public static IReadOnlyList<PackageEntry> Collect(PackageDefinition package, string contentRoot)
    {
        var realPackage = RealPath.Of(package.Folder);
        var files = new SortedDictionary<string, PackageEntry>(StringComparer.Ordinal);
        var definitions = new List<(string Path, string File)>();
        var visited = new HashSet<string>(StringComparer.Ordinal) { realPackage };
        Walk(package, package.Folder, "", realPackage, visited, files, definitions);

        var bundles = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (definitionPath, definitionFile) in definitions.OrderBy(d => d.Path, StringComparer.Ordinal))
        {
            BundleDefinition bundle;
            byte[] bytes;
            try
            {
                bundle = BundleDefinition.Read(definitionFile, contentRoot);
                bytes = bundle.Build();
            }
            catch (PackException ex)
            {
                throw new PublishException($"{package.Id}: {ex.Message}", ex);
            }

            var path = "Bundles/" + PackageKinds.Platform + "/" + bundle.Name;
            if (bundles.TryGetValue(path, out var other))
            {
                throw new PublishException($"{package.Id}: {other} and {definitionPath} both make the bundle '{path}'.");
            }

            if (files.ContainsKey(path))
            {
                throw new PublishException($"{package.Id}: {definitionPath} makes the bundle '{path}', but the package also has a file of that path.");
            }

            bundles[path] = definitionPath;
            files[path] = new PackageEntry(path, null, bytes);
        }

        var manifest = PackageKinds.ManifestName(package.Name);
        foreach (var reserved in new[] { manifest, manifest + ContentTrust.SignatureSuffix })
        {
            if (files.ContainsKey(reserved))
            {
                throw new PublishException($"{package.Id}/{reserved}: this name is the package's own manifest on the server; rename the file.");
            }
        }

        return files.Values.ToList();
    }

    private static void Walk(
        PackageDefinition package,
        string folder,
        string prefix,
        string realPackage,
        HashSet<string> visited,
        SortedDictionary<string, PackageEntry> files,
        List<(string Path, string File)> definitions)
    {
        foreach (var entry in new DirectoryInfo(folder).EnumerateFileSystemInfos().OrderBy(e => e.Name, StringComparer.Ordinal))
        {
            if (entry.Name.StartsWith('.'))
            {
                continue;
            }

            var relative = prefix + entry.Name;
            var where = package.Id + "/" + relative;
            if (PackagePath.Normalize(relative) != relative)
            {
                throw new PublishException($"{where}: this name cannot be a download path ('\\' and ':' are not allowed in file names).");
            }

            var isDirectory = entry is DirectoryInfo;
            if (entry.LinkTarget is not null)
            {
                var real = RealPath.Of(entry.FullName);
                if (!RealPath.IsSameOrInside(real, realPackage))
                {
                    throw new PublishException($"{where} is a symbolic link to {real}, outside the package folder; copy the file into the package instead.");
                }

                isDirectory = Directory.Exists(real);
                if (!isDirectory && !File.Exists(real))
                {
                    throw new PublishException($"{where} is a symbolic link to {real}, which does not exist.");
                }
            }

            if (isDirectory)
            {
                if (!visited.Add(RealPath.Of(entry.FullName)))
                {
                    throw new PublishException($"{where} leads to a folder that is already published (a symbolic link would repeat its files).");
                }

                Walk(package, entry.FullName, relative + "/", realPackage, visited, files, definitions);
            }
            else if (prefix.Length == 0 && entry.Name == PackageDefinition.DefinitionFile)
            {
                continue;
            }
            else if (entry.Name.EndsWith(BundleDefinitionSuffix, StringComparison.Ordinal))
            {
                definitions.Add((relative, entry.FullName));
            }
            else
            {
                files[relative] = new PackageEntry(relative, entry.FullName, null);
            }
        }
    }
}

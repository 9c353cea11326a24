using System.Text.RegularExpressions;
using Felt;
using Felt.Networking;
using Hexcore;

/// <summary>The partial files a killed run leaves behind, and their removal when its packages are resumed.</summary>
public partial class DownloadMng
{
    /// <summary>
    /// Removes the partial files of <paramref name="packageName"/>: those of its manifest copies and,
    /// when its manifest copy reads, those of every file it lists, also under the random names
    /// earlier versions gave them. Only names derived from the package's own targets are touched,
    /// so other packages' transfers in the same folders are left alone. Returns how many went.
    /// </summary>
    internal int ClearPartialFiles(string packageName)
    {
        if (!NameStaysInside(packageName))
        {
            return 0;
        }

        var local = GetLocalPath();
        var manifestPath = getLocalManifestPath(packageName);
        var manifestFile = LocalManifestFile(manifestPath);
        var targets = new List<string> { manifestFile, manifestFile + UnverifiedSuffix, local + "/" + manifestPath + "_local.manifest" };
        targets.AddRange(ListedFiles(manifestFile, manifestPath).Select(path => local + "/" + path));

        var removed = 0;
        foreach (var folder in targets.Select(Path.GetFullPath).GroupBy(Path.GetDirectoryName))
        {
            // One look per folder: its files share every link on the way.
            if (folder.Key is null || !Directory.Exists(folder.Key) || !Inside(local, folder.First()))
            {
                continue;
            }

            var names = folder.Select(Path.GetFileName).ToHashSet(StringComparer.Ordinal);
            foreach (var file in Directory.EnumerateFiles(folder.Key, "*" + DownloadHandlerFile.PartialSuffix)
                .Concat(Directory.EnumerateFiles(folder.Key, "*" + DownloadMode.TempSuffix)).ToList())
            {
                if (LeftoverTarget(Path.GetFileName(file)) is { } target && names.Contains(target))
                {
                    File.Delete(file);
                    removed++;
                }
            }
        }

        if (removed > 0)
        {
            Log.Info("Removed " + removed + " partial files that an interrupted download of " + packageName + " left behind.");
        }

        return removed;
    }

    /// <summary>The paths listed by the manifest copy, when it reads; none otherwise.</summary>
    private static IEnumerable<string> ListedFiles(string manifestFile, string manifestPath) =>
        File.Exists(manifestFile) && ManifestBytes.Load(manifestFile, manifestPath) is { } copy
            ? (copy.assets ?? []).Select(a => a.path).Where(p => PackagePath.Normalize(p) is not null).ToList()
            : [];

    /// <summary>The name of the file a leftover was written for ("a.png" for "a.png.part" and "a.png.0f3c9a21.part"), or null.</summary>
    private static string? LeftoverTarget(string name)
    {
        var match = LeftoverPattern().Match(name);
        return match.Success ? match.Groups["target"].Value : null;
    }

    [GeneratedRegex(@"^(?<target>.+?)(\.[0-9a-f]{8})?\.(part|tmp)$")]
    private static partial Regex LeftoverPattern();
}

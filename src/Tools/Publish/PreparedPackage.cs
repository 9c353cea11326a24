using System.Text;
using Casino.Content;

namespace Casino.Tools.Publish;

/// <summary>
/// A package read, checked and digested, ready to be written: nothing reaches the out folder
/// until every package of a run has got this far.
/// </summary>
internal sealed class PreparedPackage
{
    private PreparedPackage(PackageDefinition definition, string serverFolder, IReadOnlyList<PackageEntry> entries, DownloadManifestModel manifest, long bytes)
    {
        Definition = definition;
        ServerFolder = serverFolder;
        Entries = entries;
        Manifest = manifest;
        Bytes = bytes;
    }

    public PackageDefinition Definition { get; }

    /// <summary>Relative to the out folder and the content server's root, ending in "/".</summary>
    public string ServerFolder { get; }

    public IReadOnlyList<PackageEntry> Entries { get; }

    /// <summary>The manifest; its publication number is the publisher's to give, from what the out folder already holds.</summary>
    public DownloadManifestModel Manifest { get; }

    public long Bytes { get; }

    public string ManifestPath => ServerFolder + PackageKinds.ManifestName(Definition.Name);

    /// <summary>The manifest as published with publication number <paramref name="sequence"/>: UTF-8 without a byte order mark.</summary>
    public byte[] ManifestBytes(long sequence)
    {
        Manifest.sequence = sequence;
        return Encoding.UTF8.GetBytes(Manifest.ToJson());
    }

    public static PreparedPackage Prepare(PackageDefinition definition, string contentRoot, bool testBuild)
    {
        var entries = PackageContent.Collect(definition, contentRoot);
        var serverFolder = PackageKinds.ServerFolder(definition.Kind, definition.Name, testBuild);
        var assets = new List<AssetModel>(entries.Count);
        long bytes = 0;
        foreach (var entry in entries)
        {
            var data = entry.ReadBytes();
            bytes += data.Length;
            assets.Add(new AssetModel
            {
                path = entry.Path,
                md5 = ContentDigest.Md5Hex(data),
                sha256 = ContentDigest.Sha256Hex(data),
                size = data.Length,
                isCompleted = false,
            });
        }

        var manifest = new DownloadManifestModel
        {
            assets = assets,
            engineVersion = definition.EngineVersion,
            packageUrl = serverFolder,
            remoteManifestUrl = serverFolder + PackageKinds.ManifestName(definition.Name),
            remoteVersionUrl = "",
            version = definition.Version,
        };
        return new PreparedPackage(definition, serverFolder, entries, manifest, bytes);
    }
}

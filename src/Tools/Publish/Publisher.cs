using Casino.Content;

namespace Casino.Tools.Publish;

/// <summary>
/// Puts prepared packages into the out folder in the order that keeps clients safe: first every
/// file, then the manifest and its signature, and only then are files the package no longer has
/// removed. A client that reads the old manifest meanwhile still finds each file it names, except
/// ones that changed, which its digest check sends back for a retry.
/// </summary>
internal sealed class Publisher
{
    private readonly ServerWriter _writer;
    private readonly string? _privateKeyPem;
    private readonly ContentTrust? _trust;

    /// <param name="privateKeyPem">The signing key; null publishes without signatures.</param>
    public Publisher(string outRoot, string? privateKeyPem)
    {
        _writer = new ServerWriter(outRoot);
        _privateKeyPem = privateKeyPem;
        _trust = privateKeyPem is null ? null : ContentTrust.FromPublicKey(ContentKeys.PublicKeyOf(privateKeyPem));
    }

    public PublishReport Publish(PreparedPackage package)
    {
        // Refuse a server folder that leads outside before anything is written.
        var folder = Path.GetDirectoryName(_writer.PathOf(package.ManifestPath))!;

        // Files written through a link would vanish with it when leftovers are removed.
        RemoveLinks(folder);

        var written = 0;
        for (var i = 0; i < package.Entries.Count; i++)
        {
            var entry = package.Entries[i];
            var bytes = entry.ReadBytes();
            if (ContentDigest.Sha256Hex(bytes) != package.Manifest.assets![i].sha256)
            {
                throw new PublishException($"{package.Definition.Id}/{entry.Path} changed while it was being published; publish again.");
            }

            if (_writer.Write(package.ServerFolder + entry.Path, bytes))
            {
                written++;
            }
        }

        if (_writer.Write(package.ManifestPath, package.ManifestBytes))
        {
            written++;
        }

        var signaturePath = package.ManifestPath + ContentTrust.SignatureSuffix;
        if (_privateKeyPem is not null)
        {
            // Signatures are randomised: a new one for unchanged bytes would change the file for nothing.
            var fullSignature = _writer.PathOf(signaturePath);
            var existing = File.Exists(fullSignature) && !RealPath.IsLink(fullSignature) ? File.ReadAllBytes(fullSignature) : null;
            var signature = existing is not null && _trust!.Accepts(package.ManifestBytes, existing, out _)
                ? existing
                : ContentKeys.Sign(package.ManifestBytes, _privateKeyPem);
            if (_writer.Write(signaturePath, signature))
            {
                written++;
            }
        }

        var keep = new HashSet<string>(package.Entries.Select(e => e.Path), StringComparer.Ordinal)
        {
            PackageKinds.ManifestName(package.Definition.Name),
        };
        if (_privateKeyPem is not null)
        {
            // Unsigned, an old signature can only be stale: it goes with the other leftovers.
            keep.Add(PackageKinds.ManifestName(package.Definition.Name) + ContentTrust.SignatureSuffix);
        }

        var removed = RemoveStale(folder, "", keep);
        return new PublishReport(package.Definition.Id, package.Definition.Version, package.ServerFolder, package.Entries.Count, package.Bytes, written, removed, _privateKeyPem is not null);
    }

    private static void RemoveLinks(string folder)
    {
        if (!Directory.Exists(folder))
        {
            return;
        }

        foreach (var entry in new DirectoryInfo(folder).EnumerateFileSystemInfos())
        {
            if (entry.LinkTarget is not null)
            {
                entry.Delete();
            }
            else if (entry is DirectoryInfo)
            {
                RemoveLinks(entry.FullName);
            }
        }
    }

    /// <summary>Removes what the package no longer has, without following links; returns the number of files removed.</summary>
    private static int RemoveStale(string folder, string prefix, HashSet<string> keep)
    {
        var removed = 0;
        foreach (var entry in new DirectoryInfo(folder).EnumerateFileSystemInfos())
        {
            var relative = prefix + entry.Name;
            if (entry is DirectoryInfo directory && entry.LinkTarget is null)
            {
                removed += RemoveStale(directory.FullName, relative + "/", keep);
                if (!directory.EnumerateFileSystemInfos().Any())
                {
                    directory.Delete();
                }
            }
            else if (!keep.Contains(relative) || entry.LinkTarget is not null)
            {
                // A link is never part of a package: publishing writes plain files over them.
                entry.Delete();
                if (!ServerWriter.IsTemporary(entry.Name))
                {
                    removed++;
                }
            }
        }

        return removed;
    }
}

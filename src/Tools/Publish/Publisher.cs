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
    private readonly TimeProvider _clock;

    /// <param name="privateKeyPem">The signing key; null publishes without signatures.</param>
    /// <param name="clock">Gives the publication numbers of packages the out folder holds no numbered manifest of.</param>
    public Publisher(string outRoot, string? privateKeyPem, TimeProvider? clock = null)
    {
        _writer = new ServerWriter(outRoot);
        _privateKeyPem = privateKeyPem;
        _trust = privateKeyPem is null ? null : ContentTrust.FromPublicKey(ContentKeys.PublicKeyOf(privateKeyPem));
        _clock = clock ?? TimeProvider.System;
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

        var manifestBytes = NumberedManifest(package);
        if (_writer.Write(package.ManifestPath, manifestBytes))
        {
            written++;
        }

        if (WriteSignature(package.ManifestPath, manifestBytes))
        {
            written++;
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

    /// <summary>
    /// Writes a configuration file to the out root, signed like a manifest; unsigned, an old
    /// signature beside it is removed, since it can only be stale.
    /// </summary>
    public void PublishConfig(string name, byte[] bytes)
    {
        _writer.Write(name, bytes);
        if (_privateKeyPem is not null)
        {
            WriteSignature(name, bytes);
            return;
        }

        var signature = _writer.PathOf(name + ContentTrust.SignatureSuffix);
        if (File.Exists(signature) || RealPath.IsLink(signature))
        {
            File.Delete(signature);
        }
    }

    /// <summary>
    /// The manifest bytes with their publication number. An unchanged package keeps the number,
    /// and so its bytes and signature; a changed one gets the clock's seconds since 1970, or one
    /// more than before when that is higher, so that the number grows with every publication and
    /// does not go down when the out folder is made anew.
    /// </summary>
    private byte[] NumberedManifest(PreparedPackage package)
    {
        var stamp = _clock.GetUtcNow().ToUnixTimeSeconds();
        if (PreviousSequence(package, out var previousBytes) is not { } previous)
        {
            return package.ManifestBytes(stamp);
        }

        var same = package.ManifestBytes(previous);
        if (same.AsSpan().SequenceEqual(previousBytes))
        {
            return same;
        }

        if (previous == long.MaxValue)
        {
            throw new PublishException($"{package.ManifestPath}: the published manifest's sequence is at its largest value; remove the manifest from the out folder to start anew.");
        }

        return package.ManifestBytes(Math.Max(previous + 1, stamp));
    }

    /// <summary>The publication number of the manifest already in the out folder, or null when there is none that reads.</summary>
    private long? PreviousSequence(PreparedPackage package, out byte[] bytes)
    {
        bytes = [];
        var path = _writer.PathOf(package.ManifestPath);
        if (!File.Exists(path) || RealPath.IsLink(path))
        {
            return null;
        }

        bytes = File.ReadAllBytes(path);
        try
        {
            return DownloadManifestModel.FromJson(System.Text.Encoding.UTF8.GetString(bytes)).sequence;
        }
        catch (FormatException)
        {
            // Whatever lies there is replaced; the clock gives the number.
            return null;
        }
    }

    /// <summary>Writes the detached signature of <paramref name="signed"/> beside <paramref name="relative"/> when signing; returns whether it wrote.</summary>
    private bool WriteSignature(string relative, byte[] signed)
    {
        if (_privateKeyPem is null)
        {
            return false;
        }

        // Signatures are randomised: a new one for unchanged bytes would change the file for nothing.
        var signaturePath = relative + ContentTrust.SignatureSuffix;
        var fullSignature = _writer.PathOf(signaturePath);
        var existing = File.Exists(fullSignature) && !RealPath.IsLink(fullSignature) ? File.ReadAllBytes(fullSignature) : null;
        var signature = existing is not null && _trust!.Accepts(signed, existing, out _)
            ? existing
            : ContentKeys.Sign(signed, _privateKeyPem);
        return _writer.Write(signaturePath, signature);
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

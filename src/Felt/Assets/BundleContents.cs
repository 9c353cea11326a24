/*
 * Reads a whole bundle archive into memory and exposes its table of contents and payloads. Parse
 * works in two stages: it unpacks the zip entries into a path-to-bytes map, then reads
 * "bundle.json" from that map into entries, dependencies and scenes. Parse does not check that
 * listed payloads exist; Has tests for one, and File throws when one is missing. The format
 * constants are shared with AssetBundleBuilder, so writer and reader must change together.
 */
using System.IO.Compression;
using System.Text.Json;

namespace Felt;

/// <summary>
/// The parsed container of an asset bundle: a zip archive whose "bundle.json" lists the assets
/// (lower-case names, kinds, payload files), the bundles it depends on and its scenes.
/// </summary>
internal sealed class BundleContents
{
    public const string TocEntry = "bundle.json";
    public const string FormatName = "felt-bundle";
    public const int FormatVersion = 1;
    /// <summary>
    /// Tested before each addition, so exactly 100,000 assets load and one more throws.
    /// </summary>
    private const int MaxAssets = 100_000;

    private readonly Dictionary<string, byte[]> _files;

    private BundleContents(string name, List<BundleEntry> assets, string[] dependencies, List<(string Path, string File)> scenes, Dictionary<string, byte[]> files)
    {
        Name = name;
        Assets = assets;
        Dependencies = dependencies;
        Scenes = scenes;
        _files = files;
    }

    public string Name { get; }

    public List<BundleEntry> Assets { get; }

    public string[] Dependencies { get; }

    public List<(string Path, string File)> Scenes { get; }

    /// <summary>Reads a bundle; throws <see cref="InvalidDataException"/> with a plain reason when it is not one.</summary>
    public static BundleContents Parse(byte[] data)
    {
        Dictionary<string, byte[]> files;
        try
        {
            using var zip = new ZipArchive(new MemoryStream(data, writable: false), ZipArchiveMode.Read);
            files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
            foreach (var entry in zip.Entries)
            {
                var clean = PackagePath.Normalize(entry.FullName);
                // Folder entries and names that PackagePath.Normalize turns into null are skipped,
                // not treated as errors.
                if (clean is null || entry.FullName.EndsWith('/'))
                {
                    continue;
                }

                // The limit of 1,073,741,823 bytes is tested before the array is allocated from
                // the declared length.
                if (entry.Length > int.MaxValue / 2)
                {
                    throw new InvalidDataException($"the entry '{clean}' is too large");
                }

                using var s = entry.Open();
                var bytes = new byte[entry.Length];
                // Throws EndOfStreamException when the entry holds fewer bytes than declared; the
                // catch below reports that as invalid data.
                s.ReadExactly(bytes);
                // When two entries normalize to the same path, the later one wins.
                files[clean] = bytes;
            }
        }
        catch (Exception ex) when (ex is InvalidDataException or EndOfStreamException or IOException)
        {
            throw new InvalidDataException("The data is not an asset bundle (" + ex.Message + ").", ex);
        }

        if (!files.TryGetValue(TocEntry, out var toc))
        {
            throw new InvalidDataException("The data is not an asset bundle (it has no table of contents).");
        }

        try
        {
            using var doc = JsonDocument.Parse(toc);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("format", out var f) || f.GetString() != FormatName)
            {
                throw new InvalidDataException("The data is not an asset bundle (wrong format tag).");
            }

            // A missing version is accepted, as is one up to FormatVersion; with the current value
            // of 1, version 2 is refused.
            if (root.TryGetProperty("version", out var v) && v.GetInt32() > FormatVersion)
            {
                throw new InvalidDataException($"The bundle needs format version {v.GetInt32()}; this engine reads up to {FormatVersion}.");
            }

            var name = root.GetProperty("name").GetString() ?? throw new InvalidDataException("The bundle has no name.");
            var assets = new List<BundleEntry>();
            if (root.TryGetProperty("assets", out var list))
            {
                foreach (var a in list.EnumerateArray())
                {
                    if (assets.Count >= MaxAssets)
                    {
                        throw new InvalidDataException($"The bundle lists more than {MaxAssets} assets.");
                    }

                    // Sprites and atlases have no "file", so null is valid here and matters only
                    // if File is later asked for the payload.
                    var file = a.TryGetProperty("file", out var fe) ? PackagePath.Normalize(fe.GetString()) : null;
                    assets.Add(new BundleEntry(
                        a.GetProperty("name").GetString()!.ToLowerInvariant(),
                        a.GetProperty("type").GetString()!,
                        file,
                        a.Clone()));
                }
            }

            var dependencies = root.TryGetProperty("dependencies", out var deps)
                ? deps.EnumerateArray().Select(d => d.GetString()!.ToLowerInvariant()).ToArray()
                : [];
            var scenes = new List<(string, string)>();
            if (root.TryGetProperty("scenes", out var sceneList))
            {
                foreach (var s in sceneList.EnumerateArray())
                {
                    scenes.Add((s.GetProperty("path").GetString()!, PackagePath.Require(s.GetProperty("file").GetString(), "scene")));
                }
            }

            return new BundleContents(name.ToLowerInvariant(), assets, dependencies, scenes, files);
        }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException or ArgumentException or NullReferenceException)
        {
            throw new InvalidDataException("The bundle's table of contents is damaged (" + ex.Message + ").", ex);
        }
    }

    /// <summary>Whether the bundle carries the payload file <paramref name="path"/>.</summary>
    public bool Has(string? path) => path is not null && _files.ContainsKey(path);

    /// <summary>The bytes of a payload file of the bundle.</summary>
    public byte[] File(string? path, string assetName) => path is not null && _files.TryGetValue(path, out var bytes)
        ? bytes
        : throw new InvalidDataException($"The bundle '{Name}' lists the asset '{assetName}' but lacks its data.");
}

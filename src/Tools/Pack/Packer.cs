using System.Text;
using Casino.Content;
using Felt;

namespace Casino.Tools.Pack;

/// <summary>
/// Builds the app package from the content folder: "resources/" and "assets/" are copied as
/// they are; every "bundles/**/*.bundle.json" becomes an asset bundle under
/// "assets/Bundles/{platform}/", and the platform manifest bundle lists their dependencies.
/// The same content gives the same bytes.
/// </summary>
internal sealed class Packer
{
    private const string BundleDefinitionSuffix = ".bundle.json";
    private const string AppConfigsEntry = "resources/AppConfigs.txt";
    private readonly string _content;
    private readonly string _platform;
    private readonly string? _contentPublicKey;

    /// <param name="contentPublicKey">When given, the app configuration carries it as the key that downloaded manifests must be signed with.</param>
    public Packer(string contentFolder, string platform, string? contentPublicKey = null)
    {
        _contentPublicKey = contentPublicKey;
        _content = Path.GetFullPath(contentFolder);
        if (!Directory.Exists(_content))
        {
            throw new PackException($"The content folder '{contentFolder}' does not exist.");
        }

        _platform = PackagePath.Normalize(platform) is { } p && !p.Contains('/') ? p : throw new PackException($"'{platform}' is not a platform name.");
    }

    public string BundleRoot => $"assets/Bundles/{_platform}/";

    /// <summary>Every entry of the package, by path.</summary>
    public SortedDictionary<string, byte[]> BuildEntries(out int bundleCount)
    {
        var entries = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var folder in new[] { "resources", "assets" })
        {
            var dir = Path.Combine(_content, folder);
            if (!Directory.Exists(dir))
            {
                continue;
            }

            foreach (var file in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories))
            {
                var relative = Path.GetRelativePath(_content, file).Replace('\\', '/');
                entries[relative] = File.ReadAllBytes(file);
            }
        }

        if (ProtocolSchema.ScriptFor(_content) is { } schema)
        {
            entries[ProtocolSchema.Entry] = schema;
        }

        var dependencies = new Dictionary<string, string[]>(StringComparer.Ordinal);
        var bundlesDir = Path.Combine(_content, "bundles");
        var definitions = Directory.Exists(bundlesDir)
            ? Directory.EnumerateFiles(bundlesDir, "*" + BundleDefinitionSuffix, SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToArray()
            : [];
        foreach (var definition in definitions)
        {
            var bundle = BundleDefinition.Read(definition, _content);
            if (dependencies.ContainsKey(bundle.Name))
            {
                throw new PackException($"Two bundle definitions make the bundle '{bundle.Name}' (the second is {definition}).");
            }

            dependencies[bundle.Name] = bundle.Dependencies;
            entries[BundleRoot + bundle.Name] = bundle.Build();
        }

        foreach (var (name, deps) in dependencies)
        {
            foreach (var dep in deps)
            {
                if (!dependencies.ContainsKey(dep))
                {
                    throw new PackException($"The bundle '{name}' depends on '{dep}', which no bundle definition makes.");
                }
            }
        }

        if (_contentPublicKey is not null)
        {
            var old = entries.TryGetValue(AppConfigsEntry, out var found) ? found : [];
            var bom = old.AsSpan().StartsWith(Encoding.UTF8.Preamble) ? Encoding.UTF8.Preamble.ToArray() : [];
            var text = AppConfigText.Set(Encoding.UTF8.GetString(old, bom.Length, old.Length - bom.Length), ContentTrust.ConfigSection, ContentTrust.PublicKeyConfig, _contentPublicKey);
            entries[AppConfigsEntry] = [.. bom, .. Encoding.UTF8.GetBytes(text)];
        }

        var manifestName = _platform.ToLowerInvariant();
        var manifest = new AssetBundleBuilder(manifestName);
        manifest.AddManifest(new AssetBundleManifest(dependencies));
        entries[BundleRoot + _platform] = manifest.Build();
        bundleCount = definitions.Length;
        return entries;
    }

    public PackReport WritePackage(string outputPath)
    {
        var entries = BuildEntries(out var bundles);
        var bytes = DeterministicZip.Write(entries);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(outputPath))!);

        // Write beside, then move over: a running game never sees half a package.
        var temporary = outputPath + ".tmp";
        File.WriteAllBytes(temporary, bytes);
        File.Move(temporary, outputPath, overwrite: true);
        return new PackReport(entries.Count - bundles - 1, bundles, bytes.Length);
    }
}

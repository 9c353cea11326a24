using Felt.Networking;

namespace Felt;

/// <summary>
/// A loaded asset bundle: a container of templates, textures, sprites, atlases, fonts, audio,
/// text, a bundle manifest, or scenes. Assets are made when first loaded and kept until the
/// bundle is unloaded with its loaded objects. A template refers to assets of its own bundle or
/// of the bundles it depends on, which must be loaded first.
/// </summary>
public sealed class AssetBundle : Object
{
    private static readonly Dictionary<string, AssetBundle> Loaded = new(StringComparer.Ordinal);
    private readonly BundleContents _contents;
    private readonly Dictionary<BundleEntry, Object> _made = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<BundleEntry, DecodedImage> _decoded = new(ReferenceEqualityComparer.Instance);
    private BundleSceneSource? _scenes;

    private AssetBundle(BundleContents contents)
    {
        _contents = contents;
        name = contents.Name;
    }

    /// <summary>True for a bundle of scenes, which has no assets to load.</summary>
    public bool isStreamedSceneAssetBundle => _contents.Scenes.Count > 0;

    /// <summary>The names of the bundles this one depends on, as the bundle records them.</summary>
    public string[] dependencies => (string[])_contents.Dependencies.Clone();

    /// <summary>Opens a bundle from its bytes; null (with an error logged) when the data is not a bundle or the bundle is already loaded.</summary>
    public static AssetBundle? LoadFromMemory(byte[] binary, uint crc = 0)
    {
        ArgumentNullException.ThrowIfNull(binary);
        if (crc != 0 && Crc32.Compute(binary) != crc)
        {
            EngineLog.LogError("The asset bundle's CRC does not match; the download may be damaged.");
            return null;
        }

        BundleContents contents;
        try
        {
            contents = BundleContents.Parse(binary);
        }
        catch (InvalidDataException ex)
        {
            EngineLog.LogError("Failed to read the asset bundle: " + ex.Message);
            return null;
        }

        if (Loaded.ContainsKey(contents.Name))
        {
            EngineLog.LogError($"The asset bundle '{contents.Name}' can't be loaded because another asset bundle with the same name is already loaded.");
            return null;
        }

        var bundle = new AssetBundle(contents);
        Loaded[contents.Name] = bundle;
        if (bundle.isStreamedSceneAssetBundle)
        {
            bundle._scenes = new BundleSceneSource(bundle);
            SceneManager.AddSceneSource(bundle._scenes);
        }

        return bundle;
    }

    /// <summary>Opens a bundle in a later frame; the request's <c>assetBundle</c> is null when it failed.</summary>
    public static AssetBundleCreateRequest LoadFromMemoryAsync(byte[] binary, uint crc = 0) => new(() => LoadFromMemory(binary, crc));

    /// <summary>
    /// Opens a bundle from a file; null (with an error logged) when it cannot be read, and null (with
    /// a warning) when the player's local URL policy keeps the file out of reach.
    /// </summary>
    public static AssetBundle? LoadFromFile(string path, uint crc = 0)
    {
        if (path is null)
        {
            EngineLog.LogError("Unable to open the asset bundle: no path was given.");
            return null;
        }

        // Judged and opened by real path, so a link to a device or to another program's file is never read.
        if (LocalUrlPolicy.ConfineRead(path, "Asset bundle") is not { } opened)
        {
            return null;
        }

        byte[] bytes;
        try
        {
            bytes = System.IO.File.ReadAllBytes(opened);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            EngineLog.LogError($"Unable to open the asset bundle at '{path}': {ex.Message}");
            return null;
        }

        return LoadFromMemory(bytes, crc);
    }

    /// <summary>Opens a bundle from a file in a later frame, held to the same policy as <see cref="LoadFromFile"/>.</summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path, uint crc = 0) => new(() => LoadFromFile(path, crc));

    /// <summary>The bundles loaded now.</summary>
    public static IEnumerable<AssetBundle> GetAllLoadedAssetBundles() => Loaded.Values.ToArray();

    /// <summary>Unloads every loaded bundle.</summary>
    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        foreach (var bundle in Loaded.Values.ToArray())
        {
            bundle.Unload(unloadAllObjects);
        }
    }

    internal static AssetBundle? FindLoaded(string bundleName) => Loaded.GetValueOrDefault(bundleName.ToLowerInvariant());

    /// <summary>The lower-case names of the bundle's assets.</summary>
    public string[] GetAllAssetNames() => _contents.Assets.Select(a => a.Name).Distinct().ToArray();

    /// <summary>The paths of the scenes of a scene bundle.</summary>
    public string[] GetAllScenePaths() => _contents.Scenes.Select(s => s.Path).ToArray();

    public bool Contains(string assetName) => Find(assetName, typeof(Object)) is not null;

    public Object? LoadAsset(string assetName) => LoadAsset(assetName, typeof(Object));

    public T? LoadAsset<T>(string assetName)
        where T : Object => LoadAsset(assetName, typeof(T)) as T;

    /// <summary>The named asset of the given type (names are matched without regard to case), or null.</summary>
    public Object? LoadAsset(string assetName, Type type)
    {
        ThrowIfUnloaded();
        var entry = Find(assetName, type);
        return entry is null ? null : Make(entry);
    }

    public AssetBundleRequest LoadAssetAsync(string assetName) => LoadAssetAsync(assetName, typeof(Object));

    public AssetBundleRequest LoadAssetAsync<T>(string assetName)
        where T : Object => LoadAssetAsync(assetName, typeof(T));

    /// <summary>
    /// The named asset in a later frame. The pictures it is made of are decoded on worker threads
    /// first (a template takes the bundle's pictures not made yet), so the frames go on meanwhile
    /// and only the making of the objects is left to the main thread.
    /// </summary>
    public AssetBundleRequest LoadAssetAsync(string assetName, Type type)
    {
        var entry = IsDestroyed ? null : Find(assetName, type);
        return Request(entry is null ? [] : PicturesOf(entry), () =>
        {
            var asset = LoadAsset(assetName, type);
            return asset is null ? [] : [asset];
        });
    }

    public Object[] LoadAllAssets() => LoadAllAssets(typeof(Object));

    public T[] LoadAllAssets<T>()
        where T : Object => LoadAllAssets(typeof(T)).Cast<T>().ToArray();

    public Object[] LoadAllAssets(Type type)
    {
        ThrowIfUnloaded();
        return _contents.Assets.Where(e => type.IsAssignableFrom(e.AssetType)).Select(Make).Where(o => o is not null).ToArray()!;
    }

    // An unloaded bundle's requests fail in their frame, as its loads do, with nothing decoded for them.
    public AssetBundleRequest LoadAllAssetsAsync(Type type) => Request(IsDestroyed ? [] : UnmadePictures(), () => LoadAllAssets(type));

    /// <summary>Unloads the bundle; with <paramref name="unloadAllLoadedObjects"/> the assets made from it are destroyed too.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsDestroyed)
        {
            return;
        }

        if (unloadAllLoadedObjects)
        {
            foreach (var made in _made.Values)
            {
                DestroyImmediate(made);
            }
        }

        _made.Clear();
        DestroyImmediate(this);
    }

    public AsyncOperation UnloadAsync(bool unloadAllLoadedObjects)
    {
        Unload(unloadAllLoadedObjects);
        var op = new AsyncOperation();
        op.Complete();
        return op;
    }

    protected override void OnDestroyed()
    {
        Loaded.Remove(_contents.Name);
        if (_scenes is not null && Player.Current is not null)
        {
            SceneManager.RemoveSceneSource(_scenes);
        }
    }

    internal bool HasScene(string nameOrPath) => SceneFile(nameOrPath) is not null;

    internal void BuildScene(string nameOrPath, Scene scene)
    {
        var file = SceneFile(nameOrPath) ?? throw new InvalidOperationException($"The bundle '{name}' has no scene '{nameOrPath}'.");
        var json = System.Text.Encoding.UTF8.GetString(_contents.File(file, nameOrPath));
        ObjectTemplate.Instantiate(json, null, new BundleAssetResolver(this));
    }

    /// <summary>Finds an entry by full name, by name without extension or by file name, and by type.</summary>
    internal BundleEntry? Find(string assetName, Type type)
    {
        var wanted = assetName.ToLowerInvariant();
        BundleEntry? loose = null;
        foreach (var entry in _contents.Assets)
        {
            if (!type.IsAssignableFrom(entry.AssetType))
            {
                continue;
            }

            if (entry.Name == wanted)
            {
                return entry;
            }

            var fileName = entry.Name[(entry.Name.LastIndexOf('/') + 1)..];
            if (loose is null && (fileName == wanted || Path.GetFileNameWithoutExtension(fileName) == wanted))
            {
                loose = entry;
            }
        }

        return loose;
    }

    private string? SceneFile(string nameOrPath)
    {
        foreach (var (path, file) in _contents.Scenes)
        {
            if (string.Equals(path, nameOrPath, StringComparison.OrdinalIgnoreCase)
                || string.Equals(Path.GetFileNameWithoutExtension(path), nameOrPath, StringComparison.OrdinalIgnoreCase))
            {
                return file;
            }
        }

        return null;
    }

    /// <summary>The picture decoded ahead for <paramref name="entry"/>, handed over once; null when none was.</summary>
    internal DecodedImage? TakeDecoded(BundleEntry entry) => _decoded.Remove(entry, out var image) ? image : null;

    /// <summary>The texture entries <paramref name="entry"/> is made of that are not made yet.</summary>
    private List<BundleEntry> PicturesOf(BundleEntry entry) => entry.Type switch
    {
        "texture" => IsUnmade(entry) && HasData(entry) ? [entry] : [],
        "sprite" => entry.Raw.TryGetProperty("texture", out var t) && t.ValueKind == System.Text.Json.JsonValueKind.String
            && t.GetString() is { } texture && Find(texture, typeof(Texture2D)) is { } picture && IsUnmade(picture) && HasData(picture)
            ? [picture]
            : [],

        // Which pictures a template names is only known once it is read; a bundle's pictures are its own windows'.
        "template" or "atlas" => UnmadePictures(),
        _ => [],
    };

    // A picture whose data is missing is left to the main thread, which reports it as a load does.
    private List<BundleEntry> UnmadePictures() => _contents.Assets.Where(e => e.Type == "texture" && IsUnmade(e) && HasData(e)).ToList();

    private bool HasData(BundleEntry entry) => _contents.Has(entry.File);

    private bool IsUnmade(BundleEntry entry) => !(_made.TryGetValue(entry, out var made) && !made.IsDestroyed);

    private AssetBundleRequest Request(List<BundleEntry> pictures, Func<Object[]> load)
    {
        if (pictures.Count == 0)
        {
            return new AssetBundleRequest(load);
        }

        var files = pictures.Select(p => _contents.File(p.File, p.Name)).ToArray();
        return new AssetBundleRequest(
            () =>
            {
                var images = new DecodedImage?[files.Length];
                Parallel.For(0, files.Length, i => images[i] = ImageConversion.Decode(files[i]));
                return images;
            },
            prepared =>
            {
                if (prepared is DecodedImage?[] images && !IsDestroyed)
                {
                    for (var i = 0; i < pictures.Count; i++)
                    {
                        if (images[i] is { } image && IsUnmade(pictures[i]))
                        {
                            _decoded[pictures[i]] = image;
                        }
                    }
                }

                try
                {
                    return load();
                }
                finally
                {
                    // Pictures decoded for nothing (the template did not use them) are not kept.
                    foreach (var picture in pictures)
                    {
                        _decoded.Remove(picture);
                    }
                }
            });
    }

    private Object? Make(BundleEntry entry)
    {
        if (_made.TryGetValue(entry, out var made) && !made.IsDestroyed)
        {
            return made;
        }

        Object? asset;
        try
        {
            asset = BundleAssetDecoder.Decode(this, _contents, entry);
        }
        catch (Exception ex) when (ex is InvalidDataException or TemplateException or ArgumentException)
        {
            EngineLog.LogError($"Failed to load '{entry.Name}' from the asset bundle '{name}': {ex.Message}");
            return null;
        }

        if (asset is not null)
        {
            _made[entry] = asset;
        }

        return asset;
    }

    private void ThrowIfUnloaded()
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"The asset bundle '{name}' has been unloaded.");
        }
    }
}

/*
 * Finds files of the current app package by their path without extension, turns them into engine
 * objects and keeps those objects for later loads. A load goes from Candidates, which looks the
 * path up in an index that Package builds, to Make, which picks a type through KindOf, asks the
 * cache and decodes the bytes on a miss. Sprites, atlases and templates come back through the same
 * steps for the assets they need, so a texture shared by many sprites is decoded once while it
 * stays cached.
 */
using System.Text;
using System.Text.Json;

namespace Felt;

/// <summary>
/// The built-in resources: files under "resources/" in the app package, found by their path
/// without extension and made into the asked type. Pictures may carry a sprite sheet beside
/// them ("name.sheet.json"), which makes their sprites and an atlas of them.
/// </summary>
public static class Resources
{
    private const string Root = "resources/";
    /// <summary>
    /// Keyed by package entry and the type made from it, so one picture can be held as texture,
    /// sprite and atlas at once. Sprites of a sheet use the sheet entry, "#" and their own name as
    /// the entry. An object may be destroyed while still held here, so Make and SheetSprites check
    /// IsDestroyed before reusing one.
    /// </summary>
    private static readonly Dictionary<(string Entry, Type Kind), Object> Cache = new();
    /// <summary>
    /// The package that _byPath was built from, compared by reference to notice that another one
    /// became current.
    /// </summary>
    private static AppPackage? _indexed;
    private static Dictionary<string, List<string>> _byPath = new(StringComparer.Ordinal);

    public static Object? Load(string path) => Load(path, typeof(Object));

    public static T? Load<T>(string path)
        where T : Object => Load(path, typeof(T)) as T;

    /// <summary>The resource at <paramref name="path"/> (no extension) as <paramref name="systemTypeInstance"/>, or null.</summary>
    public static Object? Load(string path, Type systemTypeInstance)
    {
        // Files that differ only in extension share a path, such as ui/icon.png and ui/icon.txt.
        // The first that can become the asked type wins; one that cannot, or that Make fails to
        // decode, gives null and the next is tried.
        foreach (var entry in Candidates(path))
        {
            var made = Make(entry, systemTypeInstance);
            if (made is not null)
            {
                return made;
            }
        }

        return null;
    }

    public static T[] LoadAll<T>(string path)
        where T : Object => LoadAll(path, typeof(T)).Cast<T>().ToArray();

    /// <summary>Every resource of the type at the path, or in the folder of that path; for a sprite sheet, all its sprites.</summary>
    public static Object[] LoadAll(string path, Type systemTypeInstance)
    {
        var result = new List<Object>();
        if (systemTypeInstance == typeof(Sprite))
        {
            foreach (var entry in Candidates(path))
            {
                if (IsPicture(entry))
                {
                    result.AddRange(SheetSprites(entry));
                }
            }

            // Sprites from a sheet settle the answer: the folder of the same path is searched only
            // when there are none.
            if (result.Count > 0)
            {
                return result.ToArray();
            }
        }

        // A path that normalizes to null, such as an empty one, searches the whole resources
        // folder.
        var folder = PackagePath.Normalize(path) is { } clean ? Root + clean + "/" : Root;
        var package = Package();
        if (package is null)
        {
            return [];
        }

        // Sheets are left out because KindOf would make text assets of them. Ordinal order makes
        // the result independent of the order in which the package lists its entries.
        foreach (var entry in package.EntriesUnder(folder.TrimEnd('/')).Where(e => !e.EndsWith(".sheet.json", StringComparison.Ordinal)).Order(StringComparer.Ordinal))
        {
            var made = Make(entry, systemTypeInstance);
            if (made is not null)
            {
                result.Add(made);
            }
        }

        return result.ToArray();
    }

    public static ResourceRequest LoadAsync(string path) => LoadAsync(path, typeof(Object));

    public static ResourceRequest LoadAsync<T>(string path)
        where T : Object => LoadAsync(path, typeof(T));

    /// <summary>
    /// The path is looked up when the operation runs this delegate, so the load sees the package
    /// that is current then.
    /// </summary>
    public static ResourceRequest LoadAsync(string path, Type type) => new(() => Load(path, type));

    /// <summary>Frees a loaded resource; a later load reads it again.</summary>
    public static void UnloadAsset(Object assetToUnload)
    {
        ArgumentNullException.ThrowIfNull(assetToUnload);
        if (assetToUnload is SceneObject or Component)
        {
            throw new ArgumentException("UnloadAsset takes assets, not scene objects; destroy those instead.", nameof(assetToUnload));
        }

        // One object can sit under two keys: the first sprite of a sheet is stored under its own
        // name and, once loaded by the picture's path, under the picture entry too. The keys are
        // copied out first so that the cache does not change under the query.
        foreach (var key in Cache.Where(p => ReferenceEquals(p.Value, assetToUnload)).Select(p => p.Key).ToArray())
        {
            Cache.Remove(key);
        }

        Object.DestroyImmediate(assetToUnload);
    }

    /// <summary>Frees every loaded resource that no live scene object refers to.</summary>
    public static AsyncOperation UnloadUnusedAssets()
    {
        var used = AssetReferences.InLoadedScenes();
        foreach (var (key, asset) in Cache.ToArray())
        {
            if (!used.Contains(asset))
            {
                Cache.Remove(key);
                Object.DestroyImmediate(asset);
            }
        }

        // The work is already done here, so callers get an operation that is complete from the
        // start.
        var op = new AsyncOperation();
        op.Complete();
        return op;
    }

    /// <summary>Forgets loaded resources without destroying them (a new player, a new package).</summary>
    internal static void Reset()
    {
        Cache.Clear();
        _indexed = null;
        _byPath = new Dictionary<string, List<string>>(StringComparer.Ordinal);
    }

    private static AppPackage? Package()
    {
        var package = AppPackage.Current;
        if (package is null)
        {
            return null;
        }

        // The index is rebuilt only when the current package is a different object from the one
        // indexed last.
        if (!ReferenceEquals(package, _indexed))
        {
            _byPath = new Dictionary<string, List<string>>(StringComparer.Ordinal);
            foreach (var entry in package.EntriesUnder("resources").Order(StringComparer.Ordinal))
            {
                if (entry.EndsWith(".sheet.json", StringComparison.Ordinal))
                {
                    continue;
                }

                // For example, resources/ui/icon.png is filed under ui/icon. Entries arrive in
                // ordinal order, so each list is sorted too, and that order decides which file
                // Load tries first.
                var key = WithoutExtension(entry[Root.Length..]);
                if (!_byPath.TryGetValue(key, out var list))
                {
                    _byPath[key] = list = new List<string>();
                }

                list.Add(entry);
            }

            // Set last, so that an exception while indexing leaves the package unmarked and the
            // next call builds the index again.
            _indexed = package;
        }

        return package;
    }

    private static IEnumerable<string> Candidates(string path)
    {
        var clean = PackagePath.Normalize(path);
        // Package must run before _byPath is read, since it is what fills the index.
        if (clean is null || Package() is null)
        {
            return [];
        }

        if (_byPath.TryGetValue(clean, out var exact))
        {
            return exact;
        }

        // Resource paths are matched without regard to case when nothing matches exactly.
        return _byPath.Where(p => string.Equals(p.Key, clean, StringComparison.OrdinalIgnoreCase)).SelectMany(p => p.Value);
    }

    /// <summary>
    /// Gives the object for one entry, from the cache or freshly decoded; null when the entry
    /// cannot be the wanted type or its data is bad.
    /// </summary>
    private static Object? Make(string entry, Type wanted)
    {
        var kind = KindOf(entry, wanted);
        if (kind is null)
        {
            return null;
        }

        // The key holds the resolved kind, not the wanted type, so asking for Object and for
        // Texture2D on a .png gives the same texture.
        if (Cache.TryGetValue((entry, kind), out var cached) && !cached.IsDestroyed)
        {
            return cached;
        }

        var bytes = Package()!.ReadBytes(entry)!;
        var name = WithoutExtension(entry[(entry.LastIndexOf('/') + 1)..]);
        Object made;
        try
        {
            // Order matters for fonts: the .fnt arm must come before the general one. A sprite is
            // the first of its sheet, or the whole picture when there is no sheet. The last arm is
            // reached only for SceneObject, the one kind from KindOf without an arm of its own.
            made = kind switch
            {
                _ when kind == typeof(TextAsset) => new TextAsset(bytes, name),
                _ when kind == typeof(Texture2D) => Package()!.TakeDecoded(entry) is { } decoded ? AssetDecoding.Texture(decoded, name) : AssetDecoding.Texture(bytes, name),
                _ when kind == typeof(Sprite) => SheetSprites(entry).FirstOrDefault() ?? AssetDecoding.Sprite(TextureOf(entry), default, name),
                _ when kind == typeof(SpriteAtlas) => AssetDecoding.Atlas(name, SheetSprites(entry)),
                _ when kind == typeof(Font) && entry.EndsWith(".fnt", StringComparison.OrdinalIgnoreCase) => BitmapFont(entry, bytes, name),
                _ when kind == typeof(Font) => Font.CreateFromBytes(bytes, name),
                _ when kind == typeof(AudioClip) => AssetDecoding.Audio(bytes, name, Path.GetExtension(entry).TrimStart('.')),
                _ => ObjectTemplate.Load(Encoding.UTF8.GetString(bytes), new ResourceAssetResolver(), entry),
            };
        }
        catch (Exception ex) when (ex is InvalidDataException or TemplateException or ArgumentException)
        {
            // Nothing is cached on failure, so a later load tries, and logs, again. Exceptions of
            // other types pass to the caller.
            EngineLog.LogError($"The built-in resource '{entry}' could not be loaded: {ex.Message}");
            return null;
        }

        Cache[(entry, kind)] = made;
        return made;
    }

    /// <summary>The engine type an entry becomes when <paramref name="wanted"/> is asked for; null when it cannot be that.</summary>
    private static Type? KindOf(string entry, Type wanted)
    {
        var ext = Path.GetExtension(entry).ToLowerInvariant();
        Type[] kinds = ext switch
        {
            ".png" or ".jpg" or ".jpeg" => [typeof(Texture2D), typeof(Sprite), typeof(SpriteAtlas)],
            ".ttf" or ".otf" or ".fnt" => [typeof(Font)],
            ".mp3" or ".wav" or ".ogg" => [typeof(AudioClip)],
            ".prefab" => [typeof(SceneObject)],
            _ => [typeof(TextAsset)],
        };
        // The first kind that fits wins, so the order above sets the default: a .png asked for as
        // Object becomes a Texture2D, as Sprite a Sprite, and as AudioClip nothing.
        return Array.Find(kinds, wanted.IsAssignableFrom);
    }

    /// <summary>A bitmap font: its pages are read beside it in the package, and never from above its folder.</summary>
    private static Font BitmapFont(string entry, byte[] bytes, string name)
    {
        var folder = entry[..(entry.LastIndexOf('/') + 1)];
        return Font.CreateFromBitmapFont(
            Encoding.UTF8.GetString(bytes),
            file => PackagePath.Normalize(file) is { } page ? Package()!.ReadBytes(folder + page) : null,
            name);
    }

    private static Texture2D TextureOf(string entry) => (Texture2D)Make(entry, typeof(Texture2D))!;

    private static List<Sprite> SheetSprites(string pictureEntry)
    {
        // For example, ui/icons.png looks for ui/icons.sheet.json; without one the list is empty
        // and callers use their own fallback.
        var sheetEntry = WithoutExtension(pictureEntry) + ".sheet.json";
        var sheet = Package()?.ReadBytes(sheetEntry);
        if (sheet is null)
        {
            return [];
        }

        var texture = TextureOf(pictureEntry);
        var sprites = new List<Sprite>();
        using var doc = JsonDocument.Parse(sheet);
        foreach (var s in doc.RootElement.GetProperty("sprites").EnumerateArray())
        {
            var spriteName = s.GetProperty("name").GetString()!;
            // Names identify sprites within a sheet: a repeated name yields the sprite already
            // made for it.
            var spriteKey = (sheetEntry + "#" + spriteName, typeof(Sprite));
            if (!Cache.TryGetValue(spriteKey, out var sprite) || sprite.IsDestroyed)
            {
                sprite = AssetDecoding.Sprite(texture, s, spriteName);
                Cache[spriteKey] = sprite;
            }

            sprites.Add((Sprite)sprite);
        }

        return sprites;
    }

    private static bool IsPicture(string entry) => Path.GetExtension(entry).ToLowerInvariant() is ".png" or ".jpg" or ".jpeg";

    private static string WithoutExtension(string path)
    {
        var slash = path.LastIndexOf('/');
        var dot = path.LastIndexOf('.');
        // A dot counts only after the last slash: ui/icon.v2.png becomes ui/icon.v2, while a.b/c
        // stays whole.
        return dot > slash ? path[..dot] : path;
    }

    /// <summary>Templates among the built-in resources refer to other resources by path.</summary>
    private sealed class ResourceAssetResolver : ITemplateAssetResolver
    {
        /// <summary>
        /// Going through Load lets templates share cached assets with direct loads.
        /// </summary>
        public Object? Resolve(string name, Type type) => Load(name, type);

        public string? GetAssetName(Object asset) => null;
    }
}

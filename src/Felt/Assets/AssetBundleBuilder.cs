/*
 * Collects assets, dependencies and scenes and packs them into a zip archive with a JSON table of
 * contents. The Add methods store payload bytes at once but only queue a callback for an asset's
 * JSON entry; Build runs the callbacks in the order of the additions and passes payloads and table
 * to DeterministicZip. Kinds with a payload go through AddFile, while sprites and atlases carry no
 * bytes and refer to other assets by name. Claim reserves an asset name before anything is stored,
 * so a rejected duplicate leaves the builder unchanged.
 */
using System.Text;
using System.Text.Json;

namespace Felt;

/// <summary>Builds the bytes of an asset bundle; the same additions give the same bytes.</summary>
public sealed class AssetBundleBuilder
{
    private readonly string _name;
    private readonly List<string> _dependencies = new();
    /// <summary>
    /// Each callback writes one complete object into the open "assets" array. It runs during Build,
    /// and again if Build is called again, so it must not change the builder.
    /// </summary>
    private readonly List<Action<Utf8JsonWriter>> _assets = new();
    private readonly List<(string Path, string File)> _scenes = new();
    /// <summary>
    /// Payloads keyed by their path in the archive. AddFile numbers new files from the count, so
    /// removing an entry could make a later path collide.
    /// </summary>
    private readonly Dictionary<string, byte[]> _files = new(StringComparer.Ordinal);
    private readonly HashSet<(string, string)> _names = new();

    public AssetBundleBuilder(string bundleName)
    {
        _name = PackagePath.Require(bundleName, "bundle").ToLowerInvariant();
    }

    public void AddDependency(string bundleName)
    {
        var clean = PackagePath.Require(bundleName, "bundle").ToLowerInvariant();
        // A repeated name, in whatever case, is dropped and keeps its first position in the list.
        if (!_dependencies.Contains(clean))
        {
            _dependencies.Add(clean);
        }
    }

    public void AddTemplate(string assetName, string templateJson) => AddFile(assetName, "template", ".json", Encoding.UTF8.GetBytes(templateJson));

    /// <summary>
    /// The extension comes from the leading bytes, not from the asset name. It only labels the
    /// file: BundleAssetDecoder chooses by the entry's type and fetches the bytes by the stored
    /// path.
    /// </summary>
    public void AddTexture(string assetName, byte[] image) => AddFile(assetName, "texture", IsJpeg(image) ? ".jpg" : ".png", image);

    public void AddFont(string assetName, byte[] fontFile) => AddFile(assetName, "font", ".ttf", fontFile);

    public void AddText(string assetName, byte[] bytes) => AddFile(assetName, "text", ".bytes", bytes);

    /// <summary>
    /// The enum name goes into the entry beside the extension because AssetDecoding.Audio reads the
    /// format from there: MPEG gives ".mp3" and "audioType": "MPEG".
    /// </summary>
    public void AddAudio(string assetName, byte[] bytes, AudioType type) => AddFile(assetName, "audio", type switch
    {
        AudioType.MPEG => ".mp3",
        AudioType.OGGVORBIS => ".ogg",
        _ => ".wav",
    }, bytes, w => w.WriteString("audioType", type.ToString()));

    /// <summary>A sprite cut from a texture of this bundle; a null rect takes the whole texture.</summary>
    public void AddSprite(string assetName, string textureAsset, Rect? rect, Vector2 pivot, Vector4 border, float pixelsPerUnit = 100f)
    {
        var name = Claim(assetName, "sprite");
        _assets.Add(w =>
        {
            w.WriteStartObject();
            w.WriteString("name", name);
            w.WriteString("type", "sprite");
            w.WriteString("texture", textureAsset.ToLowerInvariant());
            // A null rect is left out of the entry, and AssetDecoding.Sprite then falls back to
            // the full texture size. A zero border is omitted below for the same reason.
            if (rect is { } r)
            {
                Numbers(w, "rect", r.x, r.y, r.width, r.height);
            }

            Numbers(w, "pivot", pivot.x, pivot.y);
            if (border != Vector4.zero)
            {
                Numbers(w, "border", border.x, border.y, border.z, border.w);
            }

            w.WriteNumber("pixelsPerUnit", pixelsPerUnit);
            w.WriteEndObject();
        });
    }

    public void AddAtlas(string assetName, IEnumerable<string> spriteNames)
    {
        var name = Claim(assetName, "atlas");
        // Copied now, since the callback runs only in Build and the caller's sequence may have
        // changed by then.
        var sprites = spriteNames.Select(s => s.ToLowerInvariant()).ToArray();
        _assets.Add(w =>
        {
            w.WriteStartObject();
            w.WriteString("name", name);
            w.WriteString("type", "atlas");
            w.WriteStartArray("sprites");
            foreach (var s in sprites)
            {
                w.WriteStringValue(s);
            }

            w.WriteEndArray();
            w.WriteEndObject();
        });
    }

    public void AddManifest(AssetBundleManifest manifest) =>
        AddFile("AssetBundleManifest", "manifest", ".json", Encoding.UTF8.GetBytes(manifest.ToJson()));

    /// <summary>Makes this a scene bundle: the scene is a template whose root becomes the scene's root object.</summary>
    public void AddScene(string scenePath, string templateJson)
    {
        // Scenes have their own counter and folder, so the first is "scenes/0.json" however many
        // assets came before it.
        var file = $"scenes/{_scenes.Count}.json";
        _files[file] = Encoding.UTF8.GetBytes(templateJson);
        _scenes.Add((scenePath, file));
    }

    public byte[] Build()
    {
        using var toc = new MemoryStream();
        // The inner block disposes the writer before the stream is read below; without that flush
        // the table of contents could be cut short.
        using (var w = new Utf8JsonWriter(toc, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("format", BundleContents.FormatName);
            w.WriteNumber("version", BundleContents.FormatVersion);
            w.WriteString("name", _name);
            w.WriteStartArray("dependencies");
            foreach (var d in _dependencies)
            {
                w.WriteStringValue(d);
            }

            w.WriteEndArray();
            w.WriteStartArray("assets");
            foreach (var write in _assets)
            {
                write(w);
            }

            w.WriteEndArray();
            if (_scenes.Count > 0)
            {
                w.WriteStartArray("scenes");
                foreach (var (path, file) in _scenes)
                {
                    w.WriteStartObject();
                    w.WriteString("path", path);
                    w.WriteString("file", file);
                    w.WriteEndObject();
                }

                w.WriteEndArray();
            }

            w.WriteEndObject();
        }

        // The table goes into a copy of the map, so _files keeps payloads only and a later Build
        // numbers and packs from the same state.
        var entries = new Dictionary<string, byte[]>(_files, StringComparer.Ordinal) { [BundleContents.TocEntry] = toc.ToArray() };
        return DeterministicZip.Write(entries);
    }

    private void AddFile(string assetName, string kind, string extension, byte[] bytes, Action<Utf8JsonWriter>? extra = null)
    {
        var name = Claim(assetName, kind);
        // The count includes scene files, so numbers may skip but paths stay unique: after one
        // texture and one scene, the next PNG becomes "assets/2.png".
        var file = $"assets/{_files.Count}{extension}";
        _files[file] = bytes;
        _assets.Add(w =>
        {
            w.WriteStartObject();
            w.WriteString("name", name);
            w.WriteString("type", kind);
            w.WriteString("file", file);
            extra?.Invoke(w);
            w.WriteEndObject();
        });
    }

    /// <summary>
    /// Uniqueness is per lower-case name and kind together: a texture "Hero" and a sprite "hero"
    /// can coexist, but a second texture "HERO" throws.
    /// </summary>
    private string Claim(string assetName, string kind)
    {
        var name = assetName.ToLowerInvariant();
        if (!_names.Add((name, kind)))
        {
            throw new ArgumentException($"The bundle '{_name}' already has a {kind} named '{name}'.", nameof(assetName));
        }

        return name;
    }

    private static bool IsJpeg(byte[] data) => data.Length > 2 && data[0] == 0xFF && data[1] == 0xD8;

    private static void Numbers(Utf8JsonWriter w, string property, params float[] values)
    {
        w.WriteStartArray(property);
        foreach (var v in values)
        {
            w.WriteNumberValue(v);
        }

        w.WriteEndArray();
    }
}

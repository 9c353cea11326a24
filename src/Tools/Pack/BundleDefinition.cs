using System.Text.Json;
using Casino.Content;
using Felt;

namespace Casino.Tools.Pack;

/// <summary>A "*.bundle.json" file: the bundle's name, its dependencies, its assets and scenes, with files relative to it.</summary>
internal sealed class BundleDefinition
{
    private readonly AssetBundleBuilder _builder;

    private BundleDefinition(string name, string[] dependencies, AssetBundleBuilder builder)
    {
        Name = name;
        Dependencies = dependencies;
        _builder = builder;
    }

    /// <summary>The bundle's path below the platform folder, lower case ("ui/loginscene.prefab.hx").</summary>
    public string Name { get; }

    public string[] Dependencies { get; }

    public byte[] Build() => _builder.Build();

    public static BundleDefinition Read(string definitionPath, string contentRoot)
    {
        var where = Path.GetRelativePath(contentRoot, definitionPath).Replace('\\', '/');
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(definitionPath), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = doc.RootElement;
            var name = PackagePath.Normalize(Text(root, "name", where))?.ToLowerInvariant()
                ?? throw new PackException($"{where}: the bundle name must be a relative path.");
            var dependencies = root.TryGetProperty("dependencies", out var deps)
                ? deps.EnumerateArray().Select(d => PackagePath.Normalize(d.GetString())?.ToLowerInvariant()
                    ?? throw new PackException($"{where}: the dependency '{d}' is not a relative path.")).ToArray()
                : [];
            var builder = new AssetBundleBuilder(name);
            foreach (var dep in dependencies)
            {
                builder.AddDependency(dep);
            }

            var folder = Path.GetDirectoryName(definitionPath)!;
            if (root.TryGetProperty("assets", out var assets))
            {
                foreach (var asset in assets.EnumerateArray())
                {
                    AddAsset(builder, asset, folder, contentRoot, where);
                }
            }

            if (root.TryGetProperty("scenes", out var scenes))
            {
                foreach (var scene in scenes.EnumerateArray())
                {
                    var json = File.ReadAllText(ContentFile(scene, folder, contentRoot, where));
                    CheckTemplate(json, where);
                    builder.AddScene(Text(scene, "path", where), json);
                }
            }

            return new BundleDefinition(name, dependencies, builder);
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or KeyNotFoundException or IOException or ArgumentException or InvalidDataException)
        {
            throw new PackException($"{where}: {ex.Message}", ex);
        }
    }

    private static void AddAsset(AssetBundleBuilder builder, JsonElement asset, string folder, string contentRoot, string where)
    {
        var name = Text(asset, "name", where);
        var type = Text(asset, "type", where);
        switch (type)
        {
            case "template":
                var json = File.ReadAllText(ContentFile(asset, folder, contentRoot, where));
                CheckTemplate(json, $"{where} ({name})");
                builder.AddTemplate(name, json);
                break;
            case "texture":
                builder.AddTexture(name, File.ReadAllBytes(ContentFile(asset, folder, contentRoot, where)));
                break;
            case "sprite":
                Rect? rect = asset.TryGetProperty("rect", out var r) ? ToRect(Numbers(r, 4, where)) : null;
                var pivot = asset.TryGetProperty("pivot", out var p) ? Numbers(p, 2, where) : [0.5f, 0.5f];
                var border = asset.TryGetProperty("border", out var b) ? Numbers(b, 4, where) : [0, 0, 0, 0];
                var ppu = asset.TryGetProperty("pixelsPerUnit", out var u) ? u.GetSingle() : 100f;
                builder.AddSprite(name, Text(asset, "texture", where), rect, new Vector2(pivot[0], pivot[1]), new Vector4(border[0], border[1], border[2], border[3]), ppu);
                break;
            case "atlas":
                builder.AddAtlas(name, asset.GetProperty("sprites").EnumerateArray().Select(s => s.GetString()!));
                break;
            case "sheet":
                AddSheet(builder, asset, name, folder, contentRoot, where);
                break;
            case "font":
                builder.AddFont(name, File.ReadAllBytes(ContentFile(asset, folder, contentRoot, where)));
                break;
            case "audio":
                var file = ContentFile(asset, folder, contentRoot, where);
                var audioType = Path.GetExtension(file).ToLowerInvariant() switch
                {
                    ".mp3" => AudioType.MPEG,
                    ".ogg" => AudioType.OGGVORBIS,
                    ".wav" => AudioType.WAV,
                    _ => throw new PackException($"{where}: '{name}' must be an .mp3, .ogg or .wav file."),
                };
                builder.AddAudio(name, File.ReadAllBytes(file), audioType);
                break;
            case "text":
                builder.AddText(name, File.ReadAllBytes(ContentFile(asset, folder, contentRoot, where)));
                break;
            default:
                throw new PackException($"{where}: '{name}' has the unknown type '{type}' (template, texture, sprite, atlas, sheet, font, audio or text).");
        }
    }

    /// <summary>
    /// Pictures packed into one sheet texture: the texture and an atlas under the asset's name, and a
    /// sprite per picture (named by "sprite", with its optional "border" and "pivot"), so that a
    /// window's pictures share one texture and draw in one batch.
    /// </summary>
    private static void AddSheet(AssetBundleBuilder builder, JsonElement asset, string name, string folder, string contentRoot, string where)
    {
        var padding = asset.TryGetProperty("padding", out var pad) ? pad.GetInt32() : 2;
        var extrude = asset.TryGetProperty("extrude", out var ext) ? ext.GetInt32() : 1;
        var entries = asset.GetProperty("pictures").EnumerateArray().ToList();
        var pictures = entries.Select(e => Sheets.SheetWriter.ReadPicture(ContentFile(e, folder, contentRoot, where), Text(e, "sprite", where))).ToList();
        var layout = Sheets.SheetPacker.Pack(pictures, new Sheets.SheetOptions(padding, extrude));
        builder.AddTexture(name, Sheets.SheetWriter.Encode(layout, extrude));
        var byName = entries.ToDictionary(e => Text(e, "sprite", where), StringComparer.Ordinal);
        foreach (var (picture, cell) in layout.Places.OrderBy(p => p.Picture.Name, StringComparer.Ordinal))
        {
            var entry = byName[picture.Name];
            var pivot = entry.TryGetProperty("pivot", out var p) ? Numbers(p, 2, where) : [0.5f, 0.5f];
            var border = entry.TryGetProperty("border", out var b) ? Numbers(b, 4, where) : [0, 0, 0, 0];
            var rect = new Rect(cell.X, layout.Height - cell.Bottom, cell.Width, cell.Height);
            builder.AddSprite(picture.Name, name, rect, new Vector2(pivot[0], pivot[1]), new Vector4(border[0], border[1], border[2], border[3]));
        }

        builder.AddAtlas(name, pictures.Select(p => p.Name).Order(StringComparer.Ordinal));
    }

    /// <summary>A file named by an asset, relative to its definition; it must stay inside the content folder, also through links.</summary>
    private static string ContentFile(JsonElement asset, string folder, string contentRoot, string where)
    {
        var relative = Text(asset, "file", where);
        var full = RealPath.Inside(contentRoot, Path.Combine(folder, relative))
            ?? throw new PackException($"{where}: the file '{relative}' lies outside the content folder.");
        if (!File.Exists(full))
        {
            throw new PackException($"{where}: the file '{relative}' does not exist.");
        }

        return full;
    }

    private static void CheckTemplate(string json, string where)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 512 });
            if (!doc.RootElement.TryGetProperty("format", out var f) || f.GetString() != ObjectTemplate.FormatName)
            {
                throw new PackException($"{where}: not an object template (\"format\" must be \"{ObjectTemplate.FormatName}\").");
            }
        }
        catch (JsonException ex)
        {
            throw new PackException($"{where}: the template is not valid JSON: {ex.Message}", ex);
        }
    }

    private static string Text(JsonElement e, string property, string where) =>
        e.TryGetProperty(property, out var v) && v.ValueKind == JsonValueKind.String
            ? v.GetString()!
            : throw new PackException($"{where}: \"{property}\" is missing or not a text.");

    private static float[] Numbers(JsonElement e, int count, string where) =>
        e.ValueKind == JsonValueKind.Array && e.GetArrayLength() == count
            ? e.EnumerateArray().Select(x => x.GetSingle()).ToArray()
            : throw new PackException($"{where}: expected {count} numbers.");

    private static Rect ToRect(float[] f) => new(f[0], f[1], f[2], f[3]);
}

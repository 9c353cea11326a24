using System.Globalization;

namespace Felt.Spine;

/// <summary>
/// A texture atlas read from the line-based atlas text: pages, each with its regions. Both the
/// current property names (<c>bounds</c>, <c>offsets</c>) and the older ones (<c>xy</c>, <c>size</c>,
/// <c>orig</c>, <c>offset</c>) are read. Each page is bound to the texture whose name is the page's
/// image name without its extension.
/// </summary>
public sealed class Atlas
{
    private readonly List<AtlasPage> _pages = new();
    private readonly List<AtlasRegion> _regions = new();
    private readonly Dictionary<string, AtlasRegion> _byName = new(StringComparer.Ordinal);

    private Atlas(string fileName) => FileName = fileName;

    /// <summary>What the atlas was read from, for messages.</summary>
    public string FileName { get; }

    public IReadOnlyList<AtlasPage> Pages => _pages;

    public IReadOnlyList<AtlasRegion> Regions => _regions;

    /// <summary>
    /// Reads atlas text and binds its pages to <paramref name="textures"/> by name; every page gets
    /// <paramref name="material"/> (or a new "Spine/Skeleton" material when null). Pages marked as
    /// premultiplied are turned back into straight alpha, which is how the canvas blends.
    /// </summary>
    public static Atlas Parse(string text, string fileName, IReadOnlyList<Texture2D> textures, Material? material = null)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(textures);
        var atlas = new Atlas(fileName);
        atlas.Read(text);
        foreach (var page in atlas._pages)
        {
            var stem = Path.GetFileNameWithoutExtension(page.Name);
            var texture = textures.FirstOrDefault(t => t is not null && !t.IsDestroyed && (t.name == stem || t.name == page.Name))
                ?? throw new SpineDataException($"{fileName}: the atlas page \"{page.Name}\" names no texture given (given: {string.Join(", ", textures.Select(t => "\"" + t?.name + "\""))}).");
            atlas.Bind(page, texture, material);
        }

        return atlas;
    }

    public AtlasRegion? FindRegion(string name) => _byName.GetValueOrDefault(name);

    private void Bind(AtlasPage page, Texture2D texture, Material? material)
    {
        if (page.Width == 0 || page.Height == 0)
        {
            page.Width = texture.width;
            page.Height = texture.height;
        }

        texture.filterMode = page.Filter;
        texture.wrapMode = page.WrapU;
        if (page.PremultipliedAlpha)
        {
            Unpremultiply(texture);
        }

        page.Texture = texture;
        page.Material = material ?? new Material(Shader.Find(SpineShader.Name) ?? throw new InvalidOperationException("The skeleton shader is not registered."));
        foreach (var r in _regions)
        {
            if (ReferenceEquals(r.Page, page))
            {
                SetUvs(r);
            }
        }
    }

    private static void Unpremultiply(Texture2D texture)
    {
        var pixels = texture.GetPixels32();
        for (var i = 0; i < pixels.Length; i++)
        {
            var p = pixels[i];
            if (p.a is > 0 and < 255)
            {
                pixels[i] = new Color32((byte)Math.Min(255, p.r * 255 / p.a), (byte)Math.Min(255, p.g * 255 / p.a), (byte)Math.Min(255, p.b * 255 / p.a), p.a);
            }
        }

        texture.SetPixels32(pixels);
        texture.Apply(false);
    }

    private static void SetUvs(AtlasRegion r)
    {
        float w = r.Page.Width, h = r.Page.Height;
        var sideways = r.Degrees is 90 or 270;
        var packedW = sideways ? r.Height : r.Width;
        var packedH = sideways ? r.Width : r.Height;
        r.U = r.X / w;
        r.V = r.Y / h;
        r.U2 = (r.X + packedW) / w;
        r.V2 = (r.Y + packedH) / h;
    }

    private void Read(string text)
    {
        var lines = text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        AtlasPage? page = null;
        AtlasRegion? region = null;
        var expectPage = true;
        for (var n = 0; n < lines.Length; n++)
        {
            var line = lines[n].Trim();
            if (line.Length == 0)
            {
                expectPage = true;
                region = null;
                continue;
            }

            var colon = line.IndexOf(':', StringComparison.Ordinal);
            if (colon < 0)
            {
                if (expectPage)
                {
                    page = new AtlasPage(line);
                    _pages.Add(page);
                    expectPage = false;
                }
                else
                {
                    region = new AtlasRegion(page!, line);
                    _regions.Add(region);
                    _byName.TryAdd(line, region);
                }

                continue;
            }

            if (page is null)
            {
                throw new SpineDataException($"{FileName}, line {n + 1}: a property comes before any page name.");
            }

            var key = line[..colon].Trim();
            var values = line[(colon + 1)..].Split(',', StringSplitOptions.TrimEntries);
            try
            {
                if (region is null)
                {
                    ReadPageProperty(page, key, values);
                }
                else
                {
                    ReadRegionProperty(region, key, values);
                }
            }
            catch (FormatException ex)
            {
                throw new SpineDataException($"{FileName}, line {n + 1}: \"{line}\" is not a valid {key} entry.", ex);
            }
            catch (IndexOutOfRangeException ex)
            {
                throw new SpineDataException($"{FileName}, line {n + 1}: \"{key}\" has too few values.", ex);
            }
        }

        foreach (var r in _regions)
        {
            if (r.OriginalWidth == 0 && r.OriginalHeight == 0)
            {
                r.OriginalWidth = r.Width;
                r.OriginalHeight = r.Height;
            }
        }
    }

    private static void ReadPageProperty(AtlasPage page, string key, string[] v)
    {
        switch (key)
        {
            case "size":
                page.Width = Int(v[0]);
                page.Height = Int(v[1]);
                break;
            case "filter":
                page.Filter = v[^1].StartsWith("Nearest", StringComparison.OrdinalIgnoreCase) ? FilterMode.Point : FilterMode.Bilinear;
                break;
            case "repeat":
                page.WrapU = v[0].Contains('x', StringComparison.Ordinal) ? TextureWrapMode.Repeat : TextureWrapMode.Clamp;
                page.WrapV = v[0].Contains('y', StringComparison.Ordinal) ? TextureWrapMode.Repeat : TextureWrapMode.Clamp;
                break;
            case "pma":
                page.PremultipliedAlpha = v[0] == "true";
                break;
        }
    }

    private static void ReadRegionProperty(AtlasRegion r, string key, string[] v)
    {
        switch (key)
        {
            case "bounds":
                r.X = Int(v[0]);
                r.Y = Int(v[1]);
                r.Width = Int(v[2]);
                r.Height = Int(v[3]);
                break;
            case "xy":
                r.X = Int(v[0]);
                r.Y = Int(v[1]);
                break;
            case "size":
                r.Width = Int(v[0]);
                r.Height = Int(v[1]);
                break;
            case "offsets":
                r.OffsetX = Int(v[0]);
                r.OffsetY = Int(v[1]);
                r.OriginalWidth = Int(v[2]);
                r.OriginalHeight = Int(v[3]);
                break;
            case "offset":
                r.OffsetX = Int(v[0]);
                r.OffsetY = Int(v[1]);
                break;
            case "orig":
                r.OriginalWidth = Int(v[0]);
                r.OriginalHeight = Int(v[1]);
                break;
            case "rotate":
                r.Degrees = v[0] switch
                {
                    "true" => 90,
                    "false" => 0,
                    _ => Int(v[0]),
                };
                if (r.Degrees is not (0 or 90 or 180 or 270))
                {
                    throw new FormatException();
                }

                break;
            case "index":
                r.Index = Int(v[0]);
                break;
        }
    }

    private static int Int(string s) => int.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture);
}

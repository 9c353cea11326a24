using Felt.Networking;

namespace Felt;

/// <summary>
/// A dynamic font: measured and rasterised on demand from TrueType/OpenType faces into one growing
/// atlas texture per style and pixel size. The same glyphs serve the window and the headless player,
/// so text measures and looks the same in both; renderers only draw textured triangles.
/// </summary>
public sealed class Font : Object
{
    /// <summary>The largest pixel size glyphs are made at.</summary>
    public const int MaxPixelSize = 2048;

    private static Font? _default;
    private static Func<Font?>? _fallbackProvider;

    private readonly IGlyphSource?[] _faces;
    private readonly Dictionary<(FontStyle Style, int Size), GlyphAtlas> _atlases = new();

    private Font(string name, IGlyphSource?[] faces, string[] fontNames)
    {
        this.name = name;
        _faces = faces;
        this.fontNames = fontNames;
    }

    /// <summary>Raised when glyph texture coordinates changed (an atlas grew or was cleared): text must rebuild its meshes.</summary>
    public event Action<Font>? textureRebuilt;

    /// <summary>
    /// The built-in "Arial.ttf": the system's sans-serif font with its bold and italic faces where the
    /// system has them. Where the machine has no font at all, the renderer's own small font.
    /// </summary>
    public static Font Default
    {
        get
        {
            if (_default is null || _default.IsDestroyed)
            {
                _default = LoadDefault();
            }

            return _default;
        }
    }

    /// <summary>The family names this font draws with, first the one asked for.</summary>
    public string[] fontNames { get; set; }

    /// <summary>Always true: glyphs are made when first asked for.</summary>
    public bool dynamic => true;

    /// <summary>Makes a font from the bytes of a .ttf, .otf or .ttc file; throws <see cref="ArgumentException"/> for other bytes.</summary>
    public static Font CreateFromBytes(byte[] ttf, string name)
    {
        ArgumentNullException.ThrowIfNull(ttf);
        name ??= "Font";
        var face = new TrueTypeFace(ttf, name);
        return new Font(name, [face, null, null, null], [name, face.FamilyName]);
    }

    /// <summary>
    /// A font drawn from pictures: the text form of a bitmap-font description (".fnt") whose page
    /// files <paramref name="readPage"/> reads by the names the description gives. Throws
    /// <see cref="ArgumentException"/> when the text is no such description or a page is missing.
    /// </summary>
    public static Font CreateFromBitmapFont(string description, Func<string, byte[]?> readPage, string name)
    {
        var face = new BitmapFontFace(description, readPage, name ?? "Font");
        return new Font(name ?? "Font", [face, null, null, null], [name ?? "Font", face.FamilyName]);
    }

    /// <summary>
    /// A new font of the system's face for the family <paramref name="fontname"/> (through fontconfig
    /// where it exists), known by that name; where the system has no such family, its sans-serif
    /// face stands in, as on phones. <paramref name="size"/> is accepted for the familiar call:
    /// glyphs are made at whatever size text asks for.
    /// </summary>
    public static Font CreateDynamicFontFromOSFont(string fontname, int size)
    {
        ArgumentException.ThrowIfNullOrEmpty(fontname);
        var file = SystemFonts.FindFamily(fontname) ?? SystemFonts.SansSerif[0]
            ?? throw new InvalidOperationException($"The system has no font for \"{fontname}\" and no sans-serif font; install a font package (fonts-dejavu-core).");
        var font = CreateFromBytes(File.ReadAllBytes(file), fontname);
        font.fontNames = [fontname];
        return font;
    }

    /// <summary>
    /// Makes a font from a font file; throws <see cref="IOException"/> when it cannot be read or when
    /// the player's local URL policy keeps it out of reach.
    /// </summary>
    public static Font CreateFromFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var opened = LocalUrlPolicy.ConfineRead(path, "Font file")
            ?? throw new IOException($"The font file \"{path}\" could not be read: {LocalUrlPolicy.Outside(path)}");
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(opened);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"The font file \"{path}\" could not be read: {ex.Message}", ex);
        }

        return CreateFromBytes(bytes, Path.GetFileNameWithoutExtension(path));
    }

    public FontMetrics GetMetrics(int pixelSize, FontStyle style)
    {
        ObjectDisposedException.ThrowIf(IsDestroyed, this);
        if (pixelSize < 1 || pixelSize > MaxPixelSize)
        {
            return default;
        }

        return FaceFor(style).Face.GetMetrics(pixelSize);
    }

    /// <summary>Whether the regular face has a glyph for the character.</summary>
    public bool HasCharacter(int codepoint) => !IsDestroyed && _faces[0]!.HasGlyph(codepoint);

    public bool HasCharacter(char c) => HasCharacter((int)c);

    /// <summary>The glyph of a character at a pixel size and style, rasterised now if it is new; false when the font has none.</summary>
    public bool TryGetGlyph(int codepoint, int pixelSize, FontStyle style, out Glyph glyph)
    {
        ObjectDisposedException.ThrowIf(IsDestroyed, this);
        glyph = default;
        if (pixelSize < 1 || pixelSize > MaxPixelSize)
        {
            return false;
        }

        var atlas = AtlasFor(style, pixelSize);
        if (atlas.TryGet(codepoint, out glyph))
        {
            return true;
        }

        var (face, bold, italic) = FaceFor(style);
        var bitmap = face.Rasterize(codepoint, pixelSize);
        if (bitmap is null)
        {
            return false;
        }

        if (bold)
        {
            bitmap = GlyphStyler.Embolden(bitmap, pixelSize);
        }

        if (italic)
        {
            bitmap = GlyphStyler.Slope(bitmap);
        }

        if (atlas.Add(codepoint, bitmap, out glyph))
        {
            textureRebuilt?.Invoke(this);
        }

        return true;
    }

    /// <summary>Makes sure the glyphs of <paramref name="characters"/> are in the atlas of that size and style.</summary>
    public void RequestCharactersInTexture(string characters, int size, FontStyle style = FontStyle.Normal)
    {
        ArgumentNullException.ThrowIfNull(characters);
        for (var i = 0; i < characters.Length; i++)
        {
            var cp = char.IsSurrogatePair(characters, i) ? char.ConvertToUtf32(characters[i], characters[++i]) : characters[i];
            TryGetGlyph(cp, size, style, out _);
        }
    }

    /// <summary>The extra space between two characters in pixels (negative pulls them together).</summary>
    public float GetKerning(int left, int right, int pixelSize, FontStyle style)
    {
        ObjectDisposedException.ThrowIf(IsDestroyed, this);
        if (pixelSize < 1 || pixelSize > MaxPixelSize)
        {
            return 0f;
        }

        return FaceFor(style).Face.GetKerning(left, right, pixelSize);
    }

    /// <summary>The atlas texture of one size and style (made empty if nothing was drawn at that size yet).</summary>
    public Texture2D GetAtlas(int pixelSize, FontStyle style) => AtlasFor(style, Math.Clamp(pixelSize, 1, MaxPixelSize)).Texture;

    /// <summary>Lets a back end supply a font for machines that have none (asked only then).</summary>
    internal static void SetFallbackProvider(Func<Font?>? provider) => _fallbackProvider = provider;

    /// <summary>A font over already-made faces (a back end's built-in font).</summary>
    internal static Font FromSource(string name, IGlyphSource regular) => new(name, [regular, null, null, null], [name, regular.FamilyName]);

    protected override void OnDestroyed()
    {
        foreach (var atlas in _atlases.Values)
        {
            atlas.Dispose();
        }

        _atlases.Clear();
        foreach (var face in _faces)
        {
            face?.Dispose();
        }

        if (ReferenceEquals(_default, this))
        {
            _default = null;
        }
    }

    private GlyphAtlas AtlasFor(FontStyle style, int pixelSize)
    {
        if (!_atlases.TryGetValue((style, pixelSize), out var atlas))
        {
            atlas = new GlyphAtlas($"{name} {pixelSize}px {style}", pixelSize);
            _atlases[(style, pixelSize)] = atlas;
        }

        return atlas;
    }

    private (IGlyphSource Face, bool SynthBold, bool SynthItalic) FaceFor(FontStyle style)
    {
        var wantBold = style is FontStyle.Bold or FontStyle.BoldAndItalic;
        var wantItalic = style is FontStyle.Italic or FontStyle.BoldAndItalic;
        if (_faces[(int)style] is { } exact)
        {
            return (exact, false, false);
        }

        if (style == FontStyle.BoldAndItalic)
        {
            if (_faces[(int)FontStyle.Bold] is { } bold)
            {
                return (bold, false, true);
            }

            if (_faces[(int)FontStyle.Italic] is { } italic)
            {
                return (italic, true, false);
            }
        }

        return (_faces[0]!, wantBold, wantItalic);
    }

    private static Font LoadDefault()
    {
        var files = SystemFonts.SansSerif;
        if (files[0] is { } regularFile)
        {
            var faces = new IGlyphSource?[4];
            for (var i = 0; i < 4; i++)
            {
                if (files[i] is { } file)
                {
                    try
                    {
                        faces[i] = new TrueTypeFace(File.ReadAllBytes(file), Path.GetFileName(file));
                    }
                    catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
                    {
                        if (i == 0)
                        {
                            EngineLog.LogWarning($"The system font \"{regularFile}\" could not be loaded: {ex.Message}");
                        }
                    }
                }
            }

            if (faces[0] is not null)
            {
                return new Font("Arial", faces, ["Arial", faces[0]!.FamilyName]);
            }
        }

        var fallback = _fallbackProvider?.Invoke();
        if (fallback is not null)
        {
            EngineLog.LogWarning("No system font was found; text is drawn with the renderer's built-in font.");
            return fallback;
        }

        throw new InvalidOperationException(
            "No font was found on this machine and no renderer supplies one. Install a sans-serif font " +
            "(on Debian: apt-get install fontconfig fonts-dejavu-core) or load one with Font.CreateFromFile.");
    }
}

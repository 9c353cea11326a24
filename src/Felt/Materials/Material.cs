/*
 * Keeps a shader together with property values in four name-keyed dictionaries, one per value
 * type, which the typed setters fill and the getters read. Setters don't ask the shader whether it
 * has the property, and HasProperty asks only the shader, so a value can be stored that
 * HasProperty denies. A getter for a name with no value returns zero, default or null instead of
 * throwing. Names compare ordinally, so case matters.
 */
namespace Felt;

/// <summary>A shader plus the values of its properties (tint, main texture, numbers) as drawing code reads them.</summary>
public sealed class Material : Object
{
    private const string ColorProperty = "_Color";
    private const string MainTextureProperty = "_MainTex";

    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);
    private Shader _shader;

    public Material(Shader shader)
    {
        _shader = shader ?? throw new ArgumentNullException(nameof(shader), "A material needs a shader; Shader.Find returns null for an unknown name.");
        name = shader.name;
        // Without this entry an untouched material's tint would read as default(Color) rather than
        // white.
        _colors[ColorProperty] = Color.white;
    }

    /// <summary>A copy of another material: the same shader and property values.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _shader = source._shader;
        name = source.name;
        CopyPropertiesFromMaterial(source);
    }

    public Shader shader
    {
        get => _shader;
        // Only the shader is swapped; stored property values and renderQueue stay as they were.
        set => _shader = value ?? throw new ArgumentNullException(nameof(value), "A material needs a shader.");
    }

    /// <summary>The tint (<c>_Color</c>).</summary>
    public Color color
    {
        get => GetColor(ColorProperty);
        set => SetColor(ColorProperty, value);
    }

    /// <summary>The main texture (<c>_MainTex</c>).</summary>
    public Texture? mainTexture
    {
        get => GetTexture(MainTextureProperty);
        set => SetTexture(MainTextureProperty, value);
    }

    /// <summary>Draw order hint; -1 uses the shader's.</summary>
    public int renderQueue { get; set; } = -1;

    /// <summary>Whether the material's shader reads the property.</summary>
    public bool HasProperty(string name) => _shader.HasProperty(name);

    public void SetFloat(string name, float value) => _floats[name] = value;

    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;

    /// <summary>
    /// Shares the float store, so SetFloat on the same name overwrites it. Integers beyond 2^24 can
    /// be rounded: 16777217 reads back as 16777216.
    /// </summary>
    public void SetInt(string name, int value) => _floats[name] = value;

    /// <summary>
    /// The cast drops the fraction toward zero: a stored 2.9 gives 2, and -2.9 gives -2.
    /// </summary>
    public int GetInt(string name) => (int)GetFloat(name);

    public void SetColor(string name, Color value) => _colors[name] = value;

    public Color GetColor(string name) => _colors.TryGetValue(name, out var v) ? v : default;

    public void SetVector(string name, Vector4 value) => _vectors[name] = value;

    public Vector4 GetVector(string name) => _vectors.TryGetValue(name, out var v) ? v : default;

    public void SetTexture(string name, Texture? value) => _textures[name] = value;

    /// <summary>
    /// A destroyed texture reads as null although its entry stays in the dictionary, so callers
    /// needn't check for that themselves.
    /// </summary>
    public Texture? GetTexture(string name) => _textures.TryGetValue(name, out var v) && v is not null && !v.IsDestroyed ? v : null;

    /// <summary>
    /// Replaces the property values and renderQueue, but leaves this material's shader and name
    /// alone. Textures are shared with the source, not duplicated.
    /// </summary>
    public void CopyPropertiesFromMaterial(Material other)
    {
        ArgumentNullException.ThrowIfNull(other);
        Copy(other._floats, _floats);
        Copy(other._colors, _colors);
        Copy(other._vectors, _vectors);
        Copy(other._textures, _textures);
        renderQueue = other.renderQueue;
    }

    private static void Copy<T>(Dictionary<string, T> from, Dictionary<string, T> to)
    {
        // Clearing first drops names the source lacks, so the result is a replacement and not a
        // merge.
        to.Clear();
        foreach (var (key, value) in from)
        {
            to[key] = value;
        }
    }
}

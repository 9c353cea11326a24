namespace Felt;

/// <summary>
/// A named way of drawing. The back ends draw every shader as tinted, alpha-blended textured
/// triangles; the shader says which material properties it reads.
/// </summary>
public sealed class Shader : Object
{
    private static readonly Dictionary<string, Shader> Known = new(StringComparer.Ordinal);
    private readonly HashSet<string> _properties;

    private Shader(string name, params string[] properties)
    {
        this.name = name;
        _properties = new HashSet<string>(properties, StringComparer.Ordinal);
    }

    static Shader()
    {
        string[] stencil = ["_StencilComp", "_Stencil", "_StencilOp", "_StencilWriteMask", "_StencilReadMask", "_ColorMask", "_UseUIAlphaClip"];
        Register(new Shader("UI/Default", ["_MainTex", "_Color", .. stencil]));
        Register(new Shader("UI/Default Font", ["_MainTex", "_Color", .. stencil]));
        Register(new Shader("Sprites/Default", "_MainTex", "_Color", "_RendererColor", "PixelSnap"));
        Register(new Shader("Unlit/Texture", "_MainTex"));
        Register(new Shader("Spine/Skeleton", "_MainTex", "_Color", "_Cutoff", "_StraightAlphaInput"));
    }

    /// <summary>The shader with this name, or null when there is none.</summary>
    public static Shader? Find(string name) => name is not null && Known.TryGetValue(name, out var shader) && !shader.IsDestroyed ? shader : null;

    /// <summary>Whether materials of this shader read the property.</summary>
    public bool HasProperty(string propertyName) => _properties.Contains(propertyName);

    /// <summary>Shaders always compile on the desktop: they are all drawn the same way.</summary>
    public bool isSupported => true;

    private static void Register(Shader shader) => Known[shader.name] = shader;
}

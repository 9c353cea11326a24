namespace Felt.Spine;

/// <summary>One image of an atlas and how to sample it.</summary>
public sealed class AtlasPage
{
    internal AtlasPage(string name) => Name = name;

    public string Name { get; }

    public int Width { get; internal set; }

    public int Height { get; internal set; }

    public FilterMode Filter { get; internal set; } = FilterMode.Point;

    public TextureWrapMode WrapU { get; internal set; } = TextureWrapMode.Clamp;

    public TextureWrapMode WrapV { get; internal set; } = TextureWrapMode.Clamp;

    /// <summary>The image's colours were multiplied by their alpha when it was packed.</summary>
    public bool PremultipliedAlpha { get; internal set; }

    /// <summary>The texture the page was bound to, or null while none is.</summary>
    public Texture2D? Texture { get; internal set; }

    /// <summary>The material drawing this page uses.</summary>
    public Material? Material { get; internal set; }
}

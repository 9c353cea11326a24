using Felt;

namespace Felt.Raylib;

/// <summary>The GPU copy of a texture: its id and what it was made from, to know when to upload again.</summary>
internal sealed class GpuTexture
{
    public GpuTexture(RaylibRenderer owner, uint id, int width, int height, int version, FilterMode filter, TextureWrapMode wrap)
    {
        Owner = owner;
        Id = id;
        Width = width;
        Height = height;
        Version = version;
        Filter = filter;
        Wrap = wrap;
    }

    public RaylibRenderer Owner { get; }

    public uint Id { get; }

    public int Width { get; }

    public int Height { get; }

    public int Version { get; set; }

    public FilterMode Filter { get; set; }

    public TextureWrapMode Wrap { get; set; }
}

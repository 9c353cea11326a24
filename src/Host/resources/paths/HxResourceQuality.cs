namespace Hexcore;

/// <summary>Texture quality; the value divides texture sizes (<see cref="HxResourceModule.TextureScale"/>).</summary>
public enum HxResourceQuality
{
    Hd = 1,
    Sd = 2,
    Ld = 4,
}

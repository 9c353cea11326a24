namespace Felt.UI;

/// <summary>A run of a mesh's indices drawn with one texture.</summary>
internal readonly record struct TextureRange(int Start, int Count, Texture2D? Texture);

using Felt.Rendering;

namespace Felt.UI;

/// <summary>A run of a mesh's indices drawn with one texture and one blend mode.</summary>
internal readonly record struct TextureRange(int Start, int Count, Texture2D? Texture, BlendMode Blend = BlendMode.Normal);

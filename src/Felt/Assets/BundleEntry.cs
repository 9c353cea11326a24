using System.Text.Json;

namespace Felt;

/// <summary>One asset listed in a bundle's table of contents.</summary>
internal sealed record BundleEntry(string Name, string Type, string? File, JsonElement Raw)
{
    /// <summary>The engine type an entry of this kind becomes.</summary>
    public Type AssetType => Type switch
    {
        "template" => typeof(SceneObject),
        "texture" => typeof(Texture2D),
        "sprite" => typeof(Sprite),
        "atlas" => typeof(SpriteAtlas),
        "font" => typeof(Font),
        "audio" => typeof(AudioClip),
        "text" => typeof(TextAsset),
        "manifest" => typeof(AssetBundleManifest),
        _ => typeof(Object),
    };
}

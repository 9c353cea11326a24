using Felt;

namespace Hexcore;

/// <summary>
/// One sprite-atlas asset through the shared asset-file loader, reference-counted per path. The
/// sprite's name belongs to each call, so callers sharing the loader may ask for different sprites.
/// </summary>
public sealed class HxSpriteAtlasLoader : AssetFileBridgeLoader
{
    public SpriteAtlas? Asset => ResultObject as SpriteAtlas;

    public static HxSpriteAtlasLoader Load(string path, string spriteName, Action<bool, Sprite?>? callback = null) =>
        AutoNew<HxSpriteAtlasLoader>(path, callback is null ? null : (isOk, obj) =>
            callback(isOk, obj is SpriteAtlas atlas ? atlas.GetSprite(spriteName) : null));
}

using Felt;

namespace Hexcore;

/// <summary>One sprite through the shared asset-file loader, reference-counted per path.</summary>
public sealed class SpriteLoader : AssetFileBridgeLoader
{
    public Sprite? Asset => ResultObject as Sprite;

    public static SpriteLoader Load(string path, Action<bool, Sprite?>? callback = null) =>
        AutoNew<SpriteLoader>(path, callback is null ? null : (isOk, obj) =>
        {
            Log.Info("[SpriteLoader] {0} {1}", isOk, obj);
            callback(isOk, obj as Sprite);
        });
}

using System.Globalization;
using Felt;

namespace Hexcore;

/// <summary>One texture through the shared asset-file loader, reference-counted per path; its description tells its size and format.</summary>
public sealed class TextureLoader : AssetFileBridgeLoader
{
    public Texture2D? Asset => ResultObject as Texture2D;

    public static TextureLoader Load(string path, Action<bool, Texture2D?>? callback = null) =>
        AutoNew<TextureLoader>(path, callback is null ? null : (isOk, obj) => callback(isOk, obj as Texture2D));

    protected override void OnBridged(AssetFileLoader bridge, string url)
    {
        var asset = bridge.Asset;
        if (!bridge.IsSuccess || asset is null)
        {
            Log.Error("[TextureLoader:OnAssetLoaded]Is not OK: {0}", url);
        }
        else
        {
            var texture = asset as Texture2D;
            Desc = string.Format(
                CultureInfo.InvariantCulture,
                "{0}*{1}-{2}-{3}",
                texture?.width ?? 0,
                texture?.height ?? 0,
                (texture?.width ?? 0) * (texture?.height ?? 0),
                texture?.format.ToString() ?? "");
        }
    }
}

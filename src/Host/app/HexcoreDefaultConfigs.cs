namespace Hexcore;

/// <summary>Keys of the "Hexcore" configuration section that callers ask for by value; the key is the name.</summary>
public enum HexcoreDefaultConfigs
{
    AssetBundleExt = 0,
    ProductRelPath = 1,
    AssetBundleBuildRelPath = 2,
    StreamingBundlesFolderName = 3,
    SettingExt = 4,
}

using Felt;

/// <summary>A whole bundle kept by URL through the engine's download cache.</summary>
public sealed class AssetBundleRef
{
    public AssetBundle assetBundle;

    public int version;

    public string url;

    public AssetBundleRef(string strUrl, int intVersion, AssetBundle bundle)
    {
        url = strUrl;
        version = intVersion;
        assetBundle = bundle;
    }
}

namespace Felt;

/// <summary>The opening of an asset bundle in a later frame.</summary>
public sealed class AssetBundleCreateRequest : DeferredOperation
{
    internal AssetBundleCreateRequest(Func<AssetBundle?> open)
        : base(op => ((AssetBundleCreateRequest)op).assetBundle = open())
    {
    }

    /// <summary>The bundle once done; null when it could not be opened.</summary>
    public AssetBundle? assetBundle { get; private set; }
}

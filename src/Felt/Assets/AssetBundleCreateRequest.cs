namespace Felt;

/// <summary>The opening of an asset bundle in a later frame.</summary>
public sealed class AssetBundleCreateRequest : DeferredOperation
{
    private readonly Func<AssetBundle?> _open;

    internal AssetBundleCreateRequest(Func<AssetBundle?> open)
        : base()
    {
        _open = open;
    }

    /// <summary>The bundle once done; null when it could not be opened.</summary>
    public AssetBundle? assetBundle { get; private set; }

    private protected override void Work() => assetBundle = _open();
}

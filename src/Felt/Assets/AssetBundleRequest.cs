namespace Felt;

/// <summary>The loading of assets from a bundle in a later frame.</summary>
public sealed class AssetBundleRequest : DeferredOperation
{
    private readonly Func<Object[]> _load;

    internal AssetBundleRequest(Func<Object[]> load)
        : base()
    {
        _load = load;
    }

    /// <summary>The first asset loaded, or null.</summary>
    public Object? asset => allAssets.Length > 0 ? allAssets[0] : null;

    public Object[] allAssets { get; private set; } = [];

    private protected override void Work() => allAssets = _load();
}

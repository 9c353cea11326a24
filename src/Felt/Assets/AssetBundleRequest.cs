namespace Felt;

/// <summary>The loading of assets from a bundle in a later frame; the pictures it needs may be decoded on a worker first.</summary>
public sealed class AssetBundleRequest : DeferredOperation
{
    internal AssetBundleRequest(Func<Object[]> load)
        : base(op => ((AssetBundleRequest)op).allAssets = load())
    {
    }

    internal AssetBundleRequest(Func<object?> prepare, Func<object?, Object[]> load)
        : base(prepare, (op, prepared) => ((AssetBundleRequest)op).allAssets = load(prepared))
    {
    }

    /// <summary>The first asset loaded, or null.</summary>
    public Object? asset => allAssets.Length > 0 ? allAssets[0] : null;

    public Object[] allAssets { get; private set; } = [];
}

namespace Hexcore;

/// <summary>How <see cref="HxAssetBundleParser"/> opens a bundle from its bytes.</summary>
public enum CAssetBundleParserMode
{
    /// <summary>Opened over the following frames.</summary>
    Async = 0,

    /// <summary>Opened at once.</summary>
    Sync = 1,
}

namespace Felt.Networking;

/// <summary>
/// Receives an asset bundle's bytes. With a version, the bytes are kept in <see cref="Caching"/>
/// by (URL, version) and a held version is served from there without a transfer. With a CRC other
/// than 0, bytes whose CRC-32 differs are refused.
/// </summary>
public sealed class DownloadHandlerAssetBundle : DownloadHandlerBuffer
{
    private readonly string _url;
    private readonly uint _version;
    private readonly uint _crc;
    private readonly bool _cached;
    private byte[]? _bundleBytes;

    public DownloadHandlerAssetBundle(string url, uint crc)
        : this(url, 0, crc, cached: false)
    {
    }

    public DownloadHandlerAssetBundle(string url, uint version, uint crc)
        : this(url, version, crc, cached: true)
    {
    }

    private DownloadHandlerAssetBundle(string url, uint version, uint crc, bool cached)
    {
        _url = url ?? throw new ArgumentNullException(nameof(url));
        _version = version;
        _crc = crc;
        _cached = cached;
    }

    /// <summary>True when the bytes came from the download cache rather than the network.</summary>
    public bool fromCache { get; private set; }

    /// <summary>The bundle's bytes once the request succeeded; the bundle reader opens them.</summary>
    internal byte[]? BundleBytes => _bundleBytes;

    private AssetBundle? _bundle;

    /// <summary>The bundle, opened from the received bytes on first use; null until the request succeeded or when the bytes are not a bundle.</summary>
    public AssetBundle? assetBundle
    {
        get
        {
            if (_bundle is null && isDone && _bundleBytes is not null)
            {
                _bundle = AssetBundle.LoadFromMemory(_bundleBytes);
            }

            return _bundle;
        }
    }

    /// <summary>The bundle of a finished request that used this handler.</summary>
    public static AssetBundle? GetContent(WebRequest request) =>
        WebRequest.HandlerOf<DownloadHandlerAssetBundle>(request).assetBundle;

    /// <summary>Serves a held version; called on the transfer's thread before any network work.</summary>
    internal bool TryServeFromCache()
    {
        if (!_cached || !Caching.TryRead(_url, _version, out var bytes))
        {
            return false;
        }

        CheckCrc(bytes);
        _bundleBytes = bytes;
        fromCache = true;
        return true;
    }

    internal override void EndTransfer(bool statusOk)
    {
        base.EndTransfer(statusOk);
        if (!statusOk)
        {
            return;
        }

        var bytes = ReceivedArray;
        CheckCrc(bytes);
        if (_cached)
        {
            try
            {
                Caching.Store(_url, _version, bytes);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // A bundle that cannot be cached is still usable this time.
                EngineLog.LogWarning($"Could not cache the bundle {_url}: {ex.Message}");
            }
        }

        _bundleBytes = bytes;
    }

    protected override byte[]? GetData() => isDone ? _bundleBytes : null;

    protected override string? GetText() => null;

    private void CheckCrc(byte[] bytes)
    {
        if (_crc == 0)
        {
            return;
        }

        var actual = Crc32.Compute(bytes);
        if (actual != _crc)
        {
            throw new DownloadHandlerException($"CRC Mismatch. Provided {_crc:x8}, calculated {actual:x8} from data. Will not load AssetBundle '{_url}'");
        }
    }
}

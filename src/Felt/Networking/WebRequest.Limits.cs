namespace Felt.Networking;

/// <summary>What a request lets a server do to it: how slowly it may send, and whether its answer may come compressed.</summary>
public sealed partial class WebRequest
{
    /// <summary>How the error text of a transfer ended by <see cref="minimumRate"/> begins.</summary>
    public const string SlowTransferError = "Transfer too slow";

    private static double _defaultMinimumRate = 1024;
    private static double _defaultMinimumRateWindow = 30;
    private double _minimumRate = _defaultMinimumRate;
    private double _minimumRateWindow = _defaultMinimumRateWindow;
    private bool _decompress;

    /// <summary>Bytes per second a body must keep up over each <see cref="DefaultMinimumRateWindow"/> (1024 unless changed; 0 switches the floor off).</summary>
    public static double DefaultMinimumRate
    {
        get => _defaultMinimumRate;
        set => _defaultMinimumRate = CheckRate(value);
    }

    /// <summary>Seconds over which <see cref="DefaultMinimumRate"/> is measured (30 unless changed).</summary>
    public static double DefaultMinimumRateWindow
    {
        get => _defaultMinimumRateWindow;
        set => _defaultMinimumRateWindow = CheckWindow(value);
    }

    /// <summary>
    /// Bytes per second the body must average over every <see cref="minimumRateWindow"/>, or the
    /// transfer ends with <see cref="SlowTransferError"/>. The stall limit alone lets a server that
    /// sends a byte now and then hold a request for ever; 0 switches the floor off.
    /// </summary>
    public double minimumRate
    {
        get => _minimumRate;
        set
        {
            ThrowIfSent();
            _minimumRate = CheckRate(value);
        }
    }

    /// <summary>Seconds over which <see cref="minimumRate"/> is measured; starts as <see cref="DefaultMinimumRateWindow"/>.</summary>
    public double minimumRateWindow
    {
        get => _minimumRateWindow;
        set
        {
            ThrowIfSent();
            _minimumRateWindow = CheckWindow(value);
        }
    }

    /// <summary>
    /// Asks for a compressed answer (gzip, deflate or br) and inflates it; the download handler's
    /// limit then counts the inflated bytes. Off by default: answers are taken as sent.
    /// </summary>
    public bool decompress
    {
        get => _decompress;
        set
        {
            ThrowIfSent();
            _decompress = value;
        }
    }

    private static double CheckRate(double value) =>
        value >= 0 && double.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The minimum rate must be 0 or a positive number of bytes per second.");

    private static double CheckWindow(double value) =>
        value > 0 && double.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The rate window must be a positive number of seconds.");
}

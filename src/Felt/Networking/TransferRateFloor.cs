using System.Globalization;

namespace Felt.Networking;

/// <summary>
/// The minimum rate of a transfer, judged window after window: once a whole window has gone by,
/// the bytes that came in it must reach the rate times the time it really lasted. Time is given by
/// the caller in seconds, so the rule does not depend on which clock drives it.
/// </summary>
internal sealed class TransferRateFloor
{
    private readonly double _bytesPerSecond;
    private readonly double _windowSeconds;
    private double _windowStart;
    private long _bytesAtStart;

    public TransferRateFloor(double bytesPerSecond, double windowSeconds, double now, long bytesSoFar)
    {
        _bytesPerSecond = bytesPerSecond;
        _windowSeconds = windowSeconds;
        _windowStart = now;
        _bytesAtStart = bytesSoFar;
    }

    /// <summary>Why the last failing window failed, once <see cref="Holds"/> returned false.</summary>
    public string? Shortfall { get; private set; }

    /// <summary>
    /// False when a whole window ended at <paramref name="now"/> with fewer bytes than the floor asks
    /// (<paramref name="totalBytes"/> counts from the start of the transfer); a window that met the
    /// floor is closed and the next one starts.
    /// </summary>
    public bool Holds(double now, long totalBytes)
    {
        var elapsed = now - _windowStart;
        if (elapsed < _windowSeconds)
        {
            return true;
        }

        var received = totalBytes - _bytesAtStart;
        if (received < _bytesPerSecond * elapsed)
        {
            Shortfall = string.Format(
                CultureInfo.InvariantCulture,
                "{0} bytes in {1:0.##} s, below the {2:0.##} bytes per second asked for",
                received,
                elapsed,
                _bytesPerSecond);
            return false;
        }

        _windowStart = now;
        _bytesAtStart = totalBytes;
        return true;
    }
}

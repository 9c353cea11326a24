namespace Casino.Server.Zone;

/// <summary>A token bucket per session on the server's clock, so tests decide when tokens come back.</summary>
internal sealed class CommandLimiter(double perSecond, int burst)
{
    private readonly Lock _sync = new();
    private double _tokens = burst;
    private DateTimeOffset _last = DateTimeOffset.MinValue;

    /// <summary>Takes a token; when none is left, false and the wait until the next one.</summary>
    public bool TryTake(DateTimeOffset now, out TimeSpan retryAfter)
    {
        lock (_sync)
        {
            if (_last != DateTimeOffset.MinValue && now > _last)
            {
                _tokens = Math.Min(burst, _tokens + ((now - _last).TotalSeconds * perSecond));
            }

            if (now > _last || _last == DateTimeOffset.MinValue)
            {
                _last = now;
            }

            if (_tokens >= 1)
            {
                _tokens -= 1;
                retryAfter = TimeSpan.Zero;
                return true;
            }

            retryAfter = TimeSpan.FromSeconds((1 - _tokens) / perSecond);
            return false;
        }
    }
}

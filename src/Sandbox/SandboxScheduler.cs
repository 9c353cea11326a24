using Felt;

namespace Casino.Sandbox;

/// <summary>
/// Runs the sandbox's answers later on the main thread: the next frame, or after a time on the
/// player's clock (so a test's manual clock drives the ad network's countdowns as it drives everything else).
/// </summary>
internal sealed class SandboxScheduler : IFrameSystem
{
    private readonly List<(double Due, long Order, Action Action)> _waiting = new();
    private long _order;

    /// <summary>Runs <paramref name="action"/> at the start of a frame <paramref name="seconds"/> from now (at least the next one).</summary>
    public void After(float seconds, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _waiting.Add((Time.realtimeSinceStartupAsDouble + Math.Max(0, seconds), _order++, action));
    }

    public void NextFrame(Action action) => After(0, action);

    public void RunPhase(FramePhase phase)
    {
        var now = Time.realtimeSinceStartupAsDouble;
        while (true)
        {
            var next = -1;
            for (var i = 0; i < _waiting.Count; i++)
            {
                if (_waiting[i].Due <= now && (next < 0 || _waiting[i].Order < _waiting[next].Order))
                {
                    next = i;
                }
            }

            if (next < 0)
            {
                return;
            }

            var action = _waiting[next].Action;
            _waiting.RemoveAt(next);
            try
            {
                action();
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                // One broken answer must not stop the others; the game hears of it as the engine reports errors.
                EngineLog.LogException(ex);
            }
        }
    }
}

using Felt;

namespace Casino.Testing.Engine;

/// <summary>Frame stepping for conditions that wait on work of other threads.</summary>
public static class Frames
{
    /// <summary>
    /// Steps frames of <paramref name="player"/> until <paramref name="condition"/> holds, at most
    /// <paramref name="maxFrames"/>. Transfers finish on other threads and hand their results to the
    /// next frame, so between frames this waits (briefly) for such a hand-over instead of stepping
    /// frames that have nothing to do.
    /// </summary>
    public static bool StepUntil(Player player, Func<bool> condition, int maxFrames = 600)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            SpinWait.SpinUntil(() => player.MainThread.Pending > 0, TimeSpan.FromMilliseconds(20));
            player.Step();
        }

        return condition();
    }
}

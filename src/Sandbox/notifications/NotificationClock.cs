using Felt;

namespace Casino.Sandbox;

/// <summary>Shows the notifications that fall due while the game runs; checked once a second of real time.</summary>
internal sealed class NotificationClock : IFrameSystem
{
    private readonly SandboxNotificationCenter _center;
    private float _nextCheck;

    public NotificationClock(SandboxNotificationCenter center) => _center = center;

    public void RunPhase(FramePhase phase)
    {
        var now = Time.realtimeSinceStartup;
        if (now < _nextCheck)
        {
            return;
        }

        _nextCheck = now + 1f;
        _center.ShowDue(DateTime.UtcNow);
    }
}

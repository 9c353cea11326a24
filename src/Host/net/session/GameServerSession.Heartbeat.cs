using Felt;
using Rooms;

/// <summary>The application heartbeat: "hb" every interval, and the connection given up after enough unanswered ones.</summary>
public abstract partial class GameServerSession
{
    /// <summary>Sends one "hb" now; only the periodic send waits for its answer.</summary>
    public virtual void RequestHeartBeat() => SendExMessage(HEART_BEAT_CMD, new DataObject());

    /// <summary>
    /// The heartbeat's share of a frame. The answer wait runs on scaled time, so a paused game counts
    /// no time-outs; the period runs on unscaled time, so the server still hears from a paused game.
    /// </summary>
    protected void AdvanceHeartBeat()
    {
        if (waitForHeartBeat)
        {
            waitForHeartBeatTimer += Time.deltaTime;
            if (waitForHeartBeatTimer >= HEART_BEAT_TIMEOUT_INTERVAL)
            {
                OnHeartBeatTimeout();
            }
        }

        if (heartBeatEnabled)
        {
            heartBeatTimer += Time.unscaledDeltaTime;
            if (heartBeatTimer >= HEART_BEAT_INTERVAL)
            {
                RequestHeartBeat();
                heartBeatTimer = 0;
                waitForHeartBeat = true;
                waitForHeartBeatTimer = 0;
            }
        }
    }

    private void OnHeartBeatTimeout()
    {
        waitForHeartBeat = false;
        waitForHeartBeatTimer = 0;
        heartBeatOutCount++;
        if (heartBeatOutCount < HEART_BEAT_OUT_TIMES)
        {
            return;
        }

        heartBeatOutCount = 0;
        serverClient?.KillConnection();
        heartBeatEnabled = false;
        OnConnectionLost(LostReasons.HeartBeatTimeout);
    }
}

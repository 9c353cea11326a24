using Felt;

namespace Host.Tests.Net;

public sealed class HeartbeatTests
{
    // At 0.25 s a frame: the first send 60 worked frames after the connect frame's own (frame N + 59),
    // its time-out 40 worked frames later (N + 99), one more every 60; the sixth at N + 399. With fix
    // update from then on, worked frame k is frame 2k - 1: the sixth time-out at N + 797.
    public static TheoryData<string, float, bool, float, int?> Timings => new()
    {
        { "defaults", 1f, false, 10f, 399 },
        { "fix update doubles the periods", 1f, true, 10f, 797 },
        { "paused game: heartbeats go on, no time-out is counted", 0f, false, 10f, null },
        { "a wait longer than the period never times out", 1f, false, 20f, null },
    };

    [Theory]
    [MemberData(nameof(Timings))]
    public void Six_unanswered_heartbeats_end_the_connection_at_the_frame_the_timers_give(
        string why, float timeScale, bool fixUpdate, float timeoutInterval, int? expectedFrame)
    {
        _ = why;
        using var host = new NetHost();
        host.Slots.AnswerHeartbeats = false;
        host.Client.HEART_BEAT_TIMEOUT_INTERVAL = timeoutInterval;

        // The server answers commands only after a login; its frames take no game time.
        host.LoggedIn();
        var connectedAt = host.Frame;
        Time.timeScale = timeScale;
        if (fixUpdate)
        {
            host.Client.EnableFixUpdate();
        }

        int? endedAt = null;
        var sends = 0;
        for (var i = 0; i < 900 && endedAt is null; i++)
        {
            var timer = host.Client.heartBeatTimer;
            host.Step();
            if (host.Client.heartBeatTimer < timer)
            {
                // Frames take no real time here; let each heartbeat reach the server before the game moves on.
                sends++;
                Casino.Testing.Rooms.Poll.Until(() => host.Slots.Count("hb") >= sends, $"heartbeat {sends} on the server");
            }

            if (host.Got.Contains("{cmd=Connect reason=hb-timeout status=Failed}"))
            {
                endedAt = host.Frame - connectedAt;
            }
        }

        Assert.Equal(expectedFrame, endedAt);
        if (expectedFrame is null)
        {
            Assert.True(host.Client.heartBeatEnabled);
            Assert.True(sends >= 10, $"{sends} heartbeats sent");
            return;
        }

        Assert.False(host.Client.heartBeatEnabled);
        Assert.Equal(0, host.Client.heartBeatOutCount);
        Assert.Equal(6, sends);
        Assert.Equal(6, host.Slots.Count("hb"));

        // The killed connection is reported afterwards with the library's own reason; the time-out stays one report.
        host.StepUntil(() => host.Got.Contains("{cmd=Connect reason=killed status=Failed}"), "the library's report");
        Assert.Single(host.Got, g => g.Contains("hb-timeout", StringComparison.Ordinal));
    }

    [Fact]
    public void Answered_heartbeats_never_time_out_and_each_answer_reaches_the_scripts()
    {
        using var host = new NetHost();
        host.LoggedIn();

        for (var i = 0; i < 600; i++)
        {
            host.Step();
            if (host.Client.waitForHeartBeat)
            {
                // Frames of no time while the answer travels: the wait ends without game time passing.
                host.StepUntil(() => !host.Client.waitForHeartBeat, "the heartbeat answer", dt: 0f);
            }
        }

        Assert.Equal(0, host.Client.heartBeatOutCount);
        Assert.True(host.Client.heartBeatEnabled);
        Assert.Equal(10, host.Slots.Count("hb"));
        Assert.Equal(10, host.Got.Count(g => g == "{cmd=hb data= errorcode=0}"));
    }

    [Fact]
    public void A_heartbeat_asked_for_by_a_script_is_sent_without_waiting_for_its_answer()
    {
        using var host = new NetHost();
        host.Slots.AnswerHeartbeats = false;
        host.LoggedIn();

        host.Client.RequestHeartBeat();
        host.Step(40);

        Assert.False(host.Client.waitForHeartBeat);
        Assert.Equal(0, host.Client.heartBeatOutCount);
        Casino.Testing.Rooms.Poll.Until(() => host.Slots.Count("hb") == 1, "the heartbeat on the server");
    }
}

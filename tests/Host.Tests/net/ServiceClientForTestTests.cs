using Casino.Testing.Rooms;
using Rooms;

namespace Host.Tests.Net;

public sealed class ServiceClientForTestTests
{
    [Fact]
    public void The_actions_log_in_join_and_spin_with_the_waits_the_answers_start()
    {
        using var host = new NetHost(addClient: false);
        var bot = host.Root.AddComponent<ServiceClientForTest>();
        bot.SetTestAccount("bot1", TestServer.Password);
        bot.SetTestParamObjects([null, Request(1), Request(2), Request(3)]);
        bot.SetActionList([0, 1, 2, 3]);

        bot.ConnectToServer(0, "127.0.0.1", host.Server.Port, false);
        host.StepUntil(() => bot.testStepDelay > 0, "the connection");

        // The countdown runs in the frame of the answer too.
        Assert.Equal(ServiceClientForTest.FramesAfterConnect - 1, bot.testStepDelay);
        host.StepUntil(() => bot.NetStatus == NetStatus.IsLogined, "the login");
        host.StepUntil(() => bot.spinCount == 3, "three spin answers");

        Assert.Equal(["joinSlots", "joinSlotsRoom", "spin", "spin", "spin"], host.Slots.Received.Select(r => r.Command).Take(5));
        Assert.Equal([1, 2, 3, 3, 3], host.Slots.Received.Take(5).Select(r => r.Params.GetInt("i")));
        Assert.Equal([3], bot.testActionList);
        Assert.InRange(bot.testStepDelay, 1, ServiceClientForTest.FramesAfterAnswer);
        Assert.Equal(NetStatus.IsLogined, bot.NetStatus);
        Assert.DoesNotContain(host.Sandbox.AllLines(), l => l.Contains("ServiceClientForTest", StringComparison.Ordinal));
    }

    [Fact]
    public void Each_wait_runs_its_frames_exactly_and_the_bot_sends_no_heartbeat()
    {
        using var host = new NetHost(addClient: false);
        var bot = host.Root.AddComponent<ServiceClientForTest>();
        bot.SetTestAccount("bot2", TestServer.Password);
        bot.SetTestParamObjects([null, Request(1)]);
        bot.SetActionList([0, 1]);
        bot.ConnectToServer(0, "127.0.0.1", host.Server.Port, false);
        host.StepUntil(() => bot.testStepDelay > 0, "the connection");

        host.Step(ServiceClientForTest.FramesAfterConnect - 2);
        Assert.Equal(NetStatus.IsConnected, bot.NetStatus);
        Assert.Equal(1, bot.testStepDelay);
        Assert.Empty(host.Server.Zone.Users);
        host.Step();
        host.StepUntil(() => bot.testStepDelay > 0, "the login", dt: 0f);
        Assert.Equal(ServiceClientForTest.FramesAfterLogin - 1, bot.testStepDelay);
        host.Step(ServiceClientForTest.FramesAfterLogin - 2);
        Assert.Equal(0, host.Slots.Count("joinSlots"));
        host.Step();
        host.StepUntil(() => bot.testStepDelay == ServiceClientForTest.FramesAfterAnswer - 1, "the join answer", dt: 0f);
        Assert.Equal(0, bot.spinCount);

        // The last action repeats: each join answer asks for another join.
        host.Step(ServiceClientForTest.FramesAfterAnswer - 1);
        Poll.Until(() => host.Slots.Count("joinSlots") == 2, "the second join");
        Assert.Equal(0, host.Slots.Count("hb"));
        Assert.False(bot.waitForHeartBeat);
    }

    [Fact]
    public void A_request_the_bot_cannot_send_stops_it_silently_and_a_refused_login_unloads()
    {
        using var host = new NetHost(addClient: false);
        var bot = host.Root.AddComponent<ServiceClientForTest>();
        bot.SetTestAccount("bot3", "wrong");
        bot.SetTestParamObjects([null]);
        bot.SetActionList([0]);

        bot.DoNextAction();
        Assert.Equal(0, host.Sandbox.Count("OnSendMsgError"));

        bot.ConnectToServer(0, "127.0.0.1", host.Server.Port, false);
        host.StepUntil(() => bot.testStepDelay > 0, "the connection");
        host.Step(ServiceClientForTest.FramesAfterConnect);
        host.StepUntil(() => bot.serverClient is null, "the refusal");
        Assert.Equal(1, host.Sandbox.Count("ServiceClientForTest OnLoginError Wrong user name or password."));
        Assert.Equal(NetStatus.IsConnectLost, bot.NetStatus);
    }

    private static DataObject Request(int number)
    {
        var d = new DataObject();
        d.PutByteArray("m", [0x08, (byte)number]);
        d.PutInt("i", number);
        return d;
    }
}

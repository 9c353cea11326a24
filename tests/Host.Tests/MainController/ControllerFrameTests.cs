using Felt;

namespace Host.Tests.MainControllerTests;

public sealed class ControllerFrameTests
{
    [Fact]
    public void Start_fills_the_paths_from_the_persistent_folder_and_holds_sixty_frames()
    {
        using var host = new ControllerHost();
        var c = host.Controller;
        var persistent = Application.persistentDataPath;
        Assert.Equal(persistent + "/config.json", c.ServerConfigFilePath);
        Assert.Equal(persistent + "/CasinoGameConfigData.json", c.GameConfigFilePath);
        Assert.Equal(persistent + "/CasinoCollectionConfigData.json", c.CollectionConfigFilePath);
        Assert.Equal(persistent + "/", c.ConfigFileBasePath);
        Assert.Equal(60, Application.targetFrameRate);
        Assert.Same(c, global::MainController.Instance);
        Assert.True(Application.runInBackground);
    }

    [Fact]
    public void Seven_swings_a_pause_and_one_swing_raise_nothing_and_counting_restarts()
    {
        using var host = new ControllerHost();
        var rolls = ControllerHost.Counter(host.Controller.TestRollEvent);
        Swing(host, 7);
        Assert.Equal(7, host.Controller.rollCount);
        Hold(host, 3.5f);
        Assert.Equal(0, host.Controller.rollCount);
        Assert.Equal(-1f, host.Controller.rollTime);

        Swing(host, 1);
        Assert.Equal(0, rolls());
        Assert.Equal(1, host.Controller.rollCount);

        // Had the earlier seven still counted, the gesture would have fired already; it needs seven more.
        Swing(host, 6);
        Assert.Equal(0, rolls());
        Swing(host, 1);
        Assert.Equal(1, rolls());
    }

    [Fact]
    public void Eight_swings_raise_one_event_and_the_ninth_starts_a_new_gesture()
    {
        using var host = new ControllerHost();
        var rolls = ControllerHost.Counter(host.Controller.TestRollEvent);
        Swing(host, 8);
        Assert.Equal(1, rolls());
        Assert.Equal(0, host.Controller.rollCount);
        Assert.Equal(-1f, host.Controller.rollTime);

        Swing(host, 1);
        Assert.Equal(1, rolls());
        Assert.Equal(1, host.Controller.rollCount);
        Assert.Equal(0f, host.Controller.rollTime);
    }

    [Fact]
    public void Small_movements_are_not_swings()
    {
        using var host = new ControllerHost();
        for (var i = 0; i < 20; i++)
        {
            host.Input.SetAcceleration(new Vector3(0, i % 2 == 0 ? 0.75f : 0f, 0));
            host.Player.Step(0.1f);
        }

        Assert.Equal(0, host.Controller.rollCount);
    }

    [Fact]
    public void Back_key_and_T_in_one_frame_raise_only_the_back_key_event()
    {
        using var host = new ControllerHost();
        var back = ControllerHost.Counter(host.Controller.BackKeyEvent);
        var test = ControllerHost.Counter(host.Controller.TestKeyEvent);
        host.Input.HoldKey(KeyCode.Escape).HoldKey(KeyCode.T).NextFrame().ReleaseKey(KeyCode.Escape).ReleaseKey(KeyCode.T);
        host.Player.RunFrames(3, 0.1f);
        Assert.Equal((1, 0), (back(), test()));

        host.Input.TapKey(KeyCode.T);
        host.Player.RunFrames(3, 0.1f);
        Assert.Equal((1, 1), (back(), test()));
    }

    [Fact]
    public void Turning_the_screen_raises_one_resize_event()
    {
        using var host = new ControllerHost();
        var resized = ControllerHost.Counter(host.Controller.ResizeWindowEvent);
        host.Player.RunFrames(3, 0.1f);
        Assert.Equal(0, resized());

        Screen.SetResolution(750, 1334, false);
        host.Player.RunFrames(5, 0.1f);
        Assert.Equal(1, resized());
        Assert.Equal((750, 1334), (host.Controller.lastScreenWidth, host.Controller.lastScreenHeight));
    }

    [Fact]
    public void Pause_drops_to_one_frame_a_second_and_resume_returns_to_sixty()
    {
        using var host = new ControllerHost();
        var background = ControllerHost.Counter(host.Controller.EnterBackgroundEvent);
        var foreground = ControllerHost.Counter(host.Controller.EnterForegroundEvent);
        host.Player.SetPaused(true);
        Assert.Equal((1, 1, 0), (Application.targetFrameRate, background(), foreground()));
        host.Player.SetPaused(false);
        Assert.Equal((60, 1, 1), (Application.targetFrameRate, background(), foreground()));
    }

    [Fact]
    public void An_unfocused_window_runs_at_one_frame_a_second_without_background_events_until_focused_and_resumed()
    {
        using var host = new ControllerHost();
        var background = ControllerHost.Counter(host.Controller.EnterBackgroundEvent);
        host.Player.SetFocused(false);
        Assert.Equal((1, 0), (Application.targetFrameRate, background()));
        host.Player.SetPaused(true);
        host.Player.SetFocused(true);
        Assert.Equal((1, 1), (Application.targetFrameRate, background()));
        host.Player.SetPaused(false);
        Assert.Equal(60, Application.targetFrameRate);
    }

    [Fact]
    public void Reachability_1_2_0_1_0_reports_two_losses()
    {
        using var host = new ControllerHost();
        var losses = ControllerHost.Counter(host.Controller.NetWorkNotReachableEvent);
        var steps = new (NetworkReachability Reading, int Status, int Losses)[]
        {
            (NetworkReachability.ReachableViaLocalAreaNetwork, 1, 0),
            (NetworkReachability.ReachableViaCarrierDataNetwork, 2, 0),
            (NetworkReachability.NotReachable, 0, 1),
            (NetworkReachability.ReachableViaLocalAreaNetwork, 1, 1),
            (NetworkReachability.NotReachable, 0, 2),
        };
        NetworkReachabilityProbe.Override = steps[0].Reading;
        host.Controller.openNetChecker();
        foreach (var (reading, status, expectedLosses) in steps)
        {
            NetworkReachabilityProbe.Override = reading;
            Assert.True(host.Player.RunUntil(() => host.Controller.NewNetWorkStatus == status && host.Controller.OldNetWorkStatus == status, 15, 0.1f));
            Assert.Equal(expectedLosses, losses());
        }

        host.Player.RunFrames(30, 0.1f);
        Assert.Equal(2, losses());
    }

    [Fact]
    public void A_start_without_network_reports_nothing()
    {
        using var host = new ControllerHost();
        var losses = ControllerHost.Counter(host.Controller.NetWorkNotReachableEvent);
        NetworkReachabilityProbe.Override = NetworkReachability.NotReachable;
        host.Controller.openNetChecker();
        host.Player.RunFrames(50, 0.1f);
        Assert.Equal(0, losses());
    }

    private static void Swing(ControllerHost host, int swings)
    {
        for (var i = 0; i < swings; i++)
        {
            var y = host.Controller.rollOld_y > 0.5f ? 0f : 1f;
            host.Input.SetAcceleration(new Vector3(0, y, 0));
            host.Player.Step(0.1f);
        }
    }

    private static void Hold(ControllerHost host, float seconds)
    {
        var frames = (int)Math.Round(seconds / 0.1f);
        host.Player.RunFrames(frames, 0.1f);
    }
}

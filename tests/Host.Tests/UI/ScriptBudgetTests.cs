using Casino.Testing.Host;
using Felt;
using Felt.Lua;
using Hexcore.UI;
using Hexkit;

namespace Host.Tests.UI;

/// <summary>A window script that never returns is stopped by the call budget; the game goes on.</summary>
public sealed class ScriptBudgetTests : IDisposable
{
    private const string Stopped = "UI/Spin/Spin:4: the script ran past its time budget of 200 ms and was stopped";

    private const string SpinScript = """
        local M = {}
        function M:OnInit() end
        function M:OnOpen()
          local n = 0 while true do n = n + 1 end
        end
        return M
        """;

    private readonly UIWindowBox _box = new(
        [TestWindows.WithScript("Spin", SpinScript), TestWindows.Noting("Plain")],
        UIWindowBox.LuaBridgeConfig + "[Hexkit.Lua]\nCallBudgetMs = 200\n");

    private static UIModule Module => UIWindowBox.Module;

    public void Dispose() => _box.Dispose();

    [Fact]
    public void An_endless_loop_in_OnOpen_ends_with_an_error_the_host_logs_and_the_next_frames_run()
    {
        Assert.Equal(TimeSpan.FromMilliseconds(200), LuaModule.Instance.ENV.CallBudget);

        // The window loads and opens inside a frame's task; the loop runs there.
        Module.OpenWindow("Spin");
        Assert.True(_box.StepUntilLoaded());

        Assert.Single(_box.Sandbox.Errors, e => e.Contains("A script call was stopped: " + Stopped, StringComparison.Ordinal));
        var frame = Time.frameCount;
        _box.Player.RunFrames(3, 0.1f);
        Assert.Equal(frame + 3, Time.frameCount);

        // Scripts still run, and each call from the host gets a budget of its own.
        UIWindowBox.ClearCalls();
        Module.OpenWindow("Plain", "after");
        Assert.True(_box.StepUntilLoaded());
        Assert.Equal("open:Plain,1,after", UIWindowBox.Calls()[^1]);
        var again = Assert.Throws<LuaException>(() => Module.OpenWindow("Spin"));
        Assert.StartsWith(Stopped, again.Message);
        Assert.Equal(2, _box.Sandbox.Count("A script call was stopped: " + Stopped));
    }
}

/*
 * Checks how configuration text picks the UI bridge, and how that bridge connects windows and
 * input to scripts. Each test builds its own UIWindowBox, because the configuration is fixed when
 * the box is made, and then works through the static UIWindowBox.Module. Windows are opened,
 * stepped until loaded, and judged by logs, scene objects or Lua globals.
 */
using Casino.Testing.Host;
using Felt;
using Felt.EventSystems;
using Felt.Testing;
using Felt.UI;
using Hexcore;
using Hexcore.UI;
using Hexkit;

namespace Host.Tests.UI;

/// <summary>Which bridge the module takes from the configuration, what each bridge prepares, and input reaching a window's script.</summary>
public sealed class UIBridgeTests
{
    /// <summary>
    /// The results are assigned without "local", which makes them globals that C# can read.
    /// GoButton is filled from the outlet of that name, so the script needs the Outlets window. A
    /// first open binds twice; without the removal, one click would count 2.
    /// </summary>
    private const string ClickScript = """
        local M = {}
        clicks = 0
        function M:OnInit(controller)
          -- OnInit runs at every binding, so the listener is set afresh rather than added again.
          self.GoButton.onClick:RemoveAllListeners()
          self.GoButton.onClick:AddListener(function() clicks = clicks + 1; clickedBy = self.Controller.UIName end)
        end
        function M:OnOpen(why)
          opened = why
          title = self.Controller:GetControl("Felt.UI.Text", "Title").text
          label = self.Controller:FindSceneObject("Label").name
        end
        return M
        """;

    /// <summary>
    /// The last two rows cover both ways to fall back to CanvasUIBridge with an error: a type that
    /// does not exist, and one that exists but is no bridge.
    /// </summary>
    [Theory]
    [InlineData("Hexkit.LuaCanvasUIBridge", typeof(LuaCanvasUIBridge), true, "Use UI Bridge: Hexkit.LuaCanvasUIBridge", false)]
    [InlineData("Hexcore.UI.CanvasUIBridge", typeof(CanvasUIBridge), false, "Use UI Bridge: Hexcore.UI.CanvasUIBridge", false)]
    [InlineData("Hexkit.NoSuchBridge", typeof(CanvasUIBridge), false, "Cannot find UIBridge Type: Hexkit.NoSuchBridge", true)]
    [InlineData("Hexcore.UI.UIModule", typeof(CanvasUIBridge), false, "Cannot find UIBridge Type: Hexcore.UI.UIModule", true)]
    public void The_configured_bridge_is_made_once_with_its_event_system(string configured, Type expected, bool forced, string line, bool isError)
    {
        using var box = new UIWindowBox([], $"[Hexcore.UI]\nUIModuleBridge = {configured}\n");
        // The level is static, so the finally block sets it to Info even when an assert throws;
        // otherwise Debug would leak into later tests.
        Log.LogLevel = Hexcore.LogLevel.Debug;
        try
        {
            var bridge = UIWindowBox.Module.UiBridge;
            Assert.IsType(expected, bridge);
            Assert.Equal(1, box.Sandbox.Count(line));
            Assert.Equal(isError, box.Sandbox.Errors.Any(e => e.Contains(line, StringComparison.Ordinal)));

            // The cast also succeeds for LuaCanvasUIBridge, which derives from this class; the
            // exact check by IsType above is what tells the two apart.
            var canvasBridge = (CanvasUIBridge)bridge;
            var eventSystem = SceneObject.Find(CanvasUIBridge.EventSystemObjectName)!;
            Assert.Same(eventSystem.GetComponent<EventSystem>(), canvasBridge.EventSystem);
            Assert.Equal(forced, eventSystem.GetComponent<StandaloneInputModule>()!.forceModuleActive);
            // A repeated call must reuse the event system already in the scene, or the next assert
            // would find two.
            bridge.InitBridge();
            Assert.Single(Felt.Object.FindObjectsOfType<EventSystem>());
        }
        finally
        {
            Log.LogLevel = Hexcore.LogLevel.Info;
        }
    }

    [Fact]
    public void The_default_bridge_needs_a_controller_class_named_after_the_window()
    {
        using var box = new UIWindowBox([TestWindows.Noting("Plain")], "");
        Assert.IsType<CanvasUIBridge>(UIWindowBox.Module.UiBridge);

        var state = UIWindowBox.Module.OpenWindow("Plain");
        Assert.True(box.StepUntilLoaded());

        // The class name looked for is "HxUI" plus the window name. The load still ends, with the
        // count at zero, but no window is attached to the state.
        Assert.Contains(box.Sandbox.Errors, e => e.Contains("Assert Failed! Cannot find UIController class HxUIPlain", StringComparison.Ordinal));
        Assert.Null(state.UIWindow);
        Assert.Equal(0, UIWindowBox.Module.LoadingUICount);
    }

    [Fact]
    public void A_click_on_a_window_button_reaches_the_window_script()
    {
        using var box = new UIWindowBox([TestWindows.Outlets("Login", ClickScript)]);
        UIWindowBox.Module.OpenWindow("Login", "Launch");
        Assert.True(box.StepUntilLoaded());
        var button = UIWindowBox.Module.GetOpenedWindow("Login")!.transform.Find("Go")!;
        box.Player.Step();
        // "Label" sits under "Body", so finding it shows that the controller searches deeper than
        // direct children.
        Assert.Equal(("Launch", "Welcome", "Label"), (UIWindowBox.Globals["opened"], UIWindowBox.Globals["title"], UIWindowBox.Globals["label"]));
        Assert.Equal("login", button.parent!.sceneObject.GetComponent<UIWindowAsset>()!.StringArgument);

        box.Player.TestInput!.Click((RectTransform)button);
        box.Player.RunFrames(4, 1f / 60);

        // The Lua integer arrives as a long, hence 1L.
        Assert.Equal(1L, UIWindowBox.Globals["clicks"]);
        Assert.Equal("Login", UIWindowBox.Globals["clickedBy"]);

        // A click beside the button reaches nothing.
        box.Player.TestInput.Click(new Vector2(5, 5));
        box.Player.RunFrames(4, 1f / 60);
        Assert.Equal(1L, UIWindowBox.Globals["clicks"]);
    }
}

/*
 * Drives PageView, ButtonSP and FrameAnimation from Lua to check the crossing between the two
 * languages: a Lua function assigned to a delegate, one added as an event listener, and a Lua
 * table passed as a sprite list. The widgets are built in C#, handed to a Lua function as
 * arguments, and then operated through pageTo and simulated input. The Lua call-backs append to
 * the global table calls, which the test reads back as _scene.Calls.
 */
using Felt;
using Felt.EventSystems;
using Felt.Lua;
using Felt.UI;
using Host.Tests.Behaviours;

namespace Host.Tests.Widgets;

/// <summary>The widgets as the scripts drive them: call-backs and lists made in Lua.</summary>
public sealed class LuaWidgetTests : IDisposable
{
    private readonly ScriptedScene _scene = new(new Dictionary<string, string>());

    public LuaWidgetTests()
    {
        // Simulated clicks need both halves: the event system with its input module, and the
        // raycaster on the canvas.
        _ = new SceneObject("EventSystem", typeof(EventSystem), typeof(StandaloneInputModule));
        Canvas = (RectTransform)new SceneObject("Canvas", typeof(RectTransform), typeof(Canvas), typeof(GraphicRaycaster)).transform;
    }

    private RectTransform Canvas { get; }

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Runs the source and calls the first value it returns, so a snippet must return a function;
    /// args become its parameters in order.
    /// </summary>
    private static void RunLua(string source, params object?[] args) =>
        ((LuaFunction)ScriptedScene.Env.DoString(source, "=widgets")[0]!).Call(args);

    [Fact]
    public void Scripts_hear_page_changes_and_button_events_and_give_frame_lists()
    {
        var view = WidgetScene.Rect("Pages", Canvas, Vector2.zero, new Vector2(720, 400));
        var scroll = view.sceneObject.AddComponent<ScrollRect>();
        var content = WidgetScene.Rect("Content", view, Vector2.zero, new Vector2(2160, 0));
        content.anchorMin = Vector2.zero;
        content.anchorMax = new Vector2(0, 1);
        content.pivot = new Vector2(0, 0.5f);
        content.anchoredPosition = Vector2.zero;
        for (var i = 0; i < 3; i++)
        {
            WidgetScene.Rect("Page" + i, content, Vector2.zero, new Vector2(720, 400));
        }

        scroll.content = content;
        var pages = view.sceneObject.AddComponent<PageView>();
        // Placed 300 below the centre and 100 high, it lies clear of the 400-high page view, which
        // ends at 200.
        var button = WidgetScene.Rect("Button", Canvas, new Vector2(0, -300), new Vector2(100, 100), typeof(Image), typeof(ButtonSP)).GetComponent<ButtonSP>()!;
        var animation = WidgetScene.Rect("Anim", Canvas, Vector2.zero, new Vector2(5, 5), typeof(Image), typeof(FrameAnimation)).GetComponent<FrameAnimation>()!;
        var sprites = new[] { WidgetScene.Sprite(8, 8), WidgetScene.Sprite(16, 8) };

        RunLua(
            """
            return function(pages, button, animation, a, b)
                pages.OnPageChanged = function(i) calls[#calls + 1] = 'page ' .. i end
                button.PointClick:AddListener(function() calls[#calls + 1] = 'click' end)
                animation:setFrameList({ a, b })
                animation.isLoop = true
            end
            """,
            pages,
            button,
            animation,
            sprites[0],
            sprites[1]);
        _scene.Sandbox.Player.Step();
        pages.pageTo(2);
        _scene.Sandbox.Player.TestInput!.Click(RectTransformUtility.ScreenCenter((RectTransform)button.transform));
        // The click is played as input over frames, so its call-back comes after that of pageTo,
        // in the order asserted.
        _scene.Sandbox.Player.RunFrames(3);

        Assert.Equal(["page 2", "click"], _scene.Calls);
        Assert.Equal(2, animation.frameCount);
        Assert.True(animation.isLoop);
    }
}

using Felt;
using Felt.EventSystems;
using Hexcore;
using Hexcore.UI;

namespace Hexkit;

/// <summary>The UI system of this program's windows: every window gets a <see cref="LuaUIController"/>, so opening it runs its script.</summary>
public class LuaCanvasUIBridge : CanvasUIBridge
{
    /// <summary>As the default bridge, with the input module kept active whatever the pointer does.</summary>
    public override void InitBridge()
    {
        base.InitBridge();
        if (EventSystem?.GetComponent<StandaloneInputModule>() is { } module)
        {
            module.forceModuleActive = true;
        }
    }

    public override UIController CreateUIController(SceneObject uiObj, string uiTemplateName)
    {
        ArgumentNullException.ThrowIfNull(uiObj);
        var controller = uiObj.AddComponent<LuaUIController>();
        Debuger.Assert(controller is not null, "Cannot add LuaUIController to the window {0}", uiTemplateName);
        return controller!;
    }
}

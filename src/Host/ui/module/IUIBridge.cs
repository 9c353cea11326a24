using System.Collections;
using Felt;

namespace Hexcore.UI;

/// <summary>
/// What the window module leaves to its UI system: preparing it once, the controller a loaded
/// window gets, a hook on every new window object, and how a window's template is fetched.
/// </summary>
public interface IUIBridge
{
    void InitBridge();

    UIController CreateUIController(SceneObject uiObj, string uiTemplateName);

    void UIObjectFilter(UIController controller, SceneObject uiObject);

    /// <summary>A task that loads the template of <paramref name="loadState"/> and puts the live window object into <paramref name="request"/>.</summary>
    IEnumerator LoadUIAsset(UILoadState loadState, UILoadRequest request);
}

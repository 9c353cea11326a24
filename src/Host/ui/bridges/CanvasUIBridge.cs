using System.Collections;
using Casino.Host;
using Felt;
using Felt.EventSystems;

namespace Hexcore.UI;

/// <summary>
/// The framework's default UI system: one input event system for the canvas UI, controllers of the
/// class "HxUI" + template name, and templates loaded as one shared live copy from their bundle.
/// </summary>
public class CanvasUIBridge : IUIBridge
{
    public const string EventSystemObjectName = "EventSystem";

    public const string ControllerClassPrefix = "HxUI";

    /// <summary>The input event system this bridge made.</summary>
    public EventSystem? EventSystem { get; protected set; }

    /// <summary>Makes the scene object "EventSystem" with the event system and the pointer and keyboard input module, once.</summary>
    public virtual void InitBridge()
    {
        if (EventSystem is { IsDestroyed: false })
        {
            return;
        }

        // Windows survive scene changes, so the input that drives them must too.
        var go = new SceneObject(EventSystemObjectName, typeof(EventSystem), typeof(StandaloneInputModule));
        Felt.Object.DontDestroyOnLoad(go);
        EventSystem = go.GetComponent<EventSystem>();
    }

    public virtual UIController CreateUIController(SceneObject uiObj, string uiTemplateName)
    {
        ArgumentNullException.ThrowIfNull(uiObj);
        var className = ControllerClassPrefix + uiTemplateName;
        var type = FindControllerType(className);
        Debuger.Assert(type is not null, "Cannot find UIController class {0} for the window {1}", className, uiTemplateName);
        return (UIController)uiObj.AddComponent(type!);
    }

    public virtual void UIObjectFilter(UIController controller, SceneObject uiObject)
    {
    }

    /// <summary>Loads "UI/{template}.prefab" (plus the bundle extension) through the shared template loader and hands over its live copy.</summary>
    public virtual IEnumerator LoadUIAsset(UILoadState loadState, UILoadRequest request)
    {
        ArgumentNullException.ThrowIfNull(loadState);
        ArgumentNullException.ThrowIfNull(request);
        UIWindowNames.RequireInside(loadState.TemplateName);
        var loader = StaticAssetLoader.Load(UIWindowNames.TemplatePath(loadState.TemplateName), null, LoaderMode.Async);
        loadState.UIResourceLoader = loader;
        if (!loader.IsCompleted)
        {
            // Waiting on the loader itself resumes this task in the frame the loader completes.
            yield return loader;
        }

        request.Asset = loader.TheAsset as SceneObject;
    }

    /// <summary>The controller class named <paramref name="className"/>; the assemblies are searched once per name and run.</summary>
    private static Type? FindControllerType(string className)
    {
        var found = HostRun.Current.UI.ControllerTypes;
        if (found.TryGetValue(className, out var known))
        {
            return known;
        }

        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.IsDynamic)
            {
                continue;
            }

            foreach (var type in assembly.GetExportedTypes())
            {
                if ((type.FullName == className || type.Name == className) && typeof(UIController).IsAssignableFrom(type) && !type.IsAbstract)
                {
                    found[className] = type;
                    return type;
                }
            }
        }

        return null;
    }
}

using Felt;

namespace Hexcore.UI;

public partial class UIModule
{
    /// <summary>Runs <paramref name="callback"/> with the window's controller: now when it is loaded, else once it has loaded (loading it, closed, when unknown).</summary>
    public void CallUI(string uiTemplateName, Action<UIController, object?[]> callback, params object?[] args)
    {
        Debuger.Assert(callback is not null, "[CallUI]callback cannot be null: {0}", uiTemplateName);
        var state = UIWindows.TryGetValue(uiTemplateName, out var known) ? known : LoadWindow(uiTemplateName, false);
        state.DoCallback(callback!, args);
    }

    /// <summary>Like <see cref="CallUI"/> for a window that must already be known (typically a dynamic one).</summary>
    public void CallDynamicUI(string uiName, Action<UIController, object?[]> callback, params object?[] args)
    {
        Debuger.Assert(callback is not null, "[CallDynamicUI]callback cannot be null: {0}", uiName);
        if (UIWindows.TryGetValue(uiName, out var state))
        {
            state.DoCallback(callback!, args);
            return;
        }

        Log.Error("找不到UIState: {0}", uiName);
    }

    /// <summary>
    /// Opens a separately named copy of the window <paramref name="template"/>, making it (and loading the
    /// template, closed) when <paramref name="instanceName"/> is new. Closing the copy destroys it.
    /// </summary>
    public UILoadState OpenDynamicWindow(string template, string instanceName, params object?[] args)
    {
        if (UIWindows.TryGetValue(instanceName, out var existing))
        {
            OnOpen(existing, args);
            return existing;
        }

        UIWindowNames.RequireInside(template);
        var instanceState = new UILoadState(template, instanceName)
        {
            IsLoading = true,
            IsStaticUI = false,
            OpenWhenFinish = true,
            OpenArgs = args ?? [],
        };
        UIWindows[instanceName] = instanceState;
        CallUI(template, (templateController, _) => MakeDynamicCopy(instanceState, templateController));
        return instanceState;
    }

    /// <summary>Loads a known window's template again and replaces its controller; null (and a log line) when the window is gone.</summary>
    public Coroutine? ReloadWindow(string windowTemplateName, Action? callback = null)
    {
        if (UIWindows.TryGetValue(windowTemplateName, out var state) && state.UIWindow is not null)
        {
            return StartLoad(state, true, callback);
        }

        Log.Info("{0} has been destroyed", windowTemplateName);
        return null;
    }

    /// <summary>Destroys a loaded window and forgets it; a window still loading (or already gone) stays as it is.</summary>
    public void DestroyWindow(string uiTemplateName, bool destroyImmediate = false, bool releaseImmediate = false)
    {
        if (!UIWindows.TryGetValue(uiTemplateName, out var state) || state.UIWindow is null)
        {
            Log.Info("{0} has been destroyed", uiTemplateName);
            return;
        }

        var controller = state.UIWindow;
        if (!controller.IsDestroyed)
        {
            if (destroyImmediate)
            {
                Felt.Object.DestroyImmediate(controller.sceneObject);
            }
            else
            {
                Felt.Object.Destroy(controller.sceneObject);
            }
        }

        state.UIResourceLoader?.Release(releaseImmediate);
        state.UIResourceLoader = null;
        state.UIWindow = null;
        UIWindows.Remove(uiTemplateName);
    }

    public void DestroyAllWindows()
    {
        foreach (var name in UIWindows.Keys.ToList())
        {
            DestroyWindow(name, true, false);
        }
    }

    /// <summary>Closes every open window, the one opened last in the map first.</summary>
    internal void CloseAllWindows()
    {
        var open = UIWindows.Keys.Where(IsOpen).ToList();
        for (var i = open.Count - 1; i >= 0; i--)
        {
            CloseWindow(open[i]);
        }
    }

    private void MakeDynamicCopy(UILoadState instanceState, UIController templateController)
    {
        if (!UIWindows.TryGetValue(instanceState.InstanceName, out var current) || !ReferenceEquals(current, instanceState))
        {
            // The copy was destroyed or replaced before its template arrived.
            return;
        }

        object?[] allArgs = [instanceState.TemplateName, instanceState.InstanceName, .. instanceState.OpenArgs];

        // Copied under a hidden holder so that nothing on the copy wakes before it is initialised,
        // then hung under the window root like every other window, so a scene change keeps it.
        var holder = new SceneObject("_DynamicWindowCopy_");
        holder.SetActive(false);
        var copy = Felt.Object.Instantiate(templateController.sceneObject, holder.transform, false);
        copy.SetActive(false);
        copy.transform.SetParent(FindOrCreateUIRoot().transform, false);
        Felt.Object.DestroyImmediate(holder);
        copy.name = instanceState.InstanceName;
        UiBridge.UIObjectFilter(templateController, copy);

        instanceState.IsLoading = false;
        var controller = copy.GetComponent<UIController>()!;
        controller.UITemplateName = instanceState.TemplateName;
        controller.UIName = instanceState.InstanceName;
        instanceState.UIWindow = controller;
        InitWindow(instanceState, controller, instanceState.OpenWhenFinish, allArgs[2..]);
    }
}

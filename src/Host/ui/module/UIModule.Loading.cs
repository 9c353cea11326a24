using System.Collections;
using System.Diagnostics;
using Felt;

namespace Hexcore.UI;

public partial class UIModule
{
    /// <summary>The scene object every window hangs under.</summary>
    public const string UIRootName = "UIRoot";

    /// <summary>Starts loading a window that is not known yet; it opens when it arrives if <paramref name="openWhenFinish"/>.</summary>
    public UILoadState LoadWindow(string windowTemplateName, bool openWhenFinish, params object?[] args)
    {
        if (UIWindows.ContainsKey(windowTemplateName))
        {
            Log.Error("[LoadWindow]多次重复LoadWindow: {0}", windowTemplateName);
            Debuger.Assert(false, "[LoadWindow]多次重复LoadWindow: {0}", windowTemplateName);
        }

        UIWindowNames.RequireInside(windowTemplateName);
        var state = new UILoadState(windowTemplateName, windowTemplateName)
        {
            IsLoading = true,
            OpenArgs = args ?? [],
            IsStaticUI = true,
            OpenWhenFinish = openWhenFinish,
        };
        UIWindows[windowTemplateName] = state;
        HxResourceModule.Instance.StartCoroutine(CoLoadWindow(state, null));
        return state;
    }

    /// <summary>
    /// Loads a window without opening it. With <paramref name="isOnInit"/> its controller is initialised
    /// when it arrives; without, only at the first open.
    /// </summary>
    public UILoadState PreLoadUIWindow(string uiTemplateName, bool isOnInit, params object?[] args)
    {
        if (UIWindows.TryGetValue(uiTemplateName, out var known))
        {
            return known;
        }

        if (isOnInit)
        {
            return LoadWindow(uiTemplateName, false, args);
        }

        UIWindowNames.RequireInside(uiTemplateName);
        var state = new UILoadState(uiTemplateName, uiTemplateName)
        {
            IsStaticUI = true,
            OpenWhenFinish = false,
            OpenArgs = args ?? [],
        };
        UIWindows[uiTemplateName] = state;
        LoadingUICount++;
        HxResourceModule.Instance.StartCoroutine(CoPreloadWindow(state));
        return state;
    }

    /// <summary>Initialises a freshly made controller, then opens it or leaves it closed, then runs the waiting call-backs.</summary>
    protected void InitWindow(UILoadState state, UIController controller, bool open, object?[] args)
    {
        var watch = Stopwatch.StartNew();
        controller.OnInit();
        Log.Debug("OnInit UI {0}, cost {1}", controller.sceneObject.name, watch.Elapsed.TotalSeconds);
        OnInitEvent?.Invoke(controller);
        if (open)
        {
            OnOpen(state, args);
        }
        else if (state.IsStaticUI)
        {
            controller.sceneObject.SetActive(false);
        }
        else
        {
            CloseWindow(controller.UIName);
            return;
        }

        state.OnUIWindowLoadedCallbacks();
    }

    /// <summary>Opens a loaded window (closing it first when it is open); a loading one only remembers to open.</summary>
    internal void OnOpen(UILoadState state, object?[] args)
    {
        args ??= [];
        if (state.IsLoading || state.UIWindow is null)
        {
            state.OpenWhenFinish = true;
            state.OpenArgs = args;
            return;
        }

        var controller = state.UIWindow;
        if (controller.sceneObject.activeSelf)
        {
            controller.OnClose();
            OnCloseEvent?.Invoke(controller);
        }

        controller.BeforeOpen(args, () =>
        {
            controller.sceneObject.SetActive(true);
            var watch = Stopwatch.StartNew();
            controller.OnOpen(args);
            Log.Debug("OnOpen UI {0}, cost {1}", controller.sceneObject.name, watch.Elapsed.TotalSeconds);
            OnOpenEvent?.Invoke(controller);
        });
    }

    private IEnumerator CoLoadWindow(UILoadState state, Action? callback)
    {
        ReleaseOldLoader(state);
        LoadingUICount++;
        SceneObject? uiObj;

        // The count goes back down even when a controller's call-back fails and the task stops there.
        try
        {
            var request = new UILoadRequest();
            yield return HxResourceModule.Instance.StartCoroutine(UiBridge.LoadUIAsset(state, request));
            uiObj = request.Asset;
            var uiRoot = FindOrCreateUIRoot();
            if (uiObj is not null)
            {
                uiObj.transform.SetParent(uiRoot.transform, true);
                var controller = AttachController(state, uiObj);
                state.IsLoading = false;
                state.isOnInit = true;
                InitWindow(state, controller, state.OpenWhenFinish, state.OpenArgs);
            }
        }
        finally
        {
            LoadingUICount--;
        }

        callback?.Invoke();
        if (uiObj is not null)
        {
            CallShaderHooks(uiObj);
        }
    }

    private IEnumerator CoPreloadWindow(UILoadState state)
    {
        SceneObject? uiObj;
        try
        {
            ReleaseOldLoader(state);
            var request = new UILoadRequest();
            yield return HxResourceModule.Instance.StartCoroutine(UiBridge.LoadUIAsset(state, request));
            uiObj = request.Asset;
            var uiRoot = FindOrCreateUIRoot();
            if (uiObj is not null)
            {
                uiObj.transform.SetParent(uiRoot.transform);
                uiObj.transform.localRotation = Quaternion.identity;
                uiObj.transform.localScale = Vector3.one;
                var controller = AttachController(state, uiObj);
                state.IsLoading = false;
                controller.sceneObject.SetActive(false);
                state.OnUIWindowLoadedCallbacks();
                if (state.OpenWhenFinish)
                {
                    InitWindow(state, controller, true, state.OpenArgs);
                }
                else
                {
                    OnInitEvent?.Invoke(controller);
                }
            }
        }
        finally
        {
            LoadingUICount--;
        }

        if (uiObj is not null)
        {
            CallShaderHooks(uiObj);
        }
    }

    /// <summary>Hides and names a loaded window object and gives it its controller, replacing a reloaded window's old one.</summary>
    private UIController AttachController(UILoadState state, SceneObject uiObj)
    {
        uiObj.SetActive(false);
        uiObj.name = state.TemplateName;
        var controller = UiBridge.CreateUIController(uiObj, state.TemplateName);
        if (state.UIWindow is { } old)
        {
            Log.Info("Destroy exist UI Window, maybe for reload");
            if (!old.IsDestroyed)
            {
                Felt.Object.Destroy(old.sceneObject);
            }
        }

        state.UIWindow = controller;
        controller.UITemplateName = state.TemplateName;
        controller.UIName = state.TemplateName;
        UiBridge.UIObjectFilter(controller, uiObj);
        return controller;
    }

    private static void ReleaseOldLoader(UILoadState state)
    {
        if (state.UIResourceLoader is { } old)
        {
            old.Release(true);
            Log.Info("Release UI ResourceLoader: {0}", old.Url);
            state.UIResourceLoader = null;
        }
    }

    /// <summary>The window root, made once; it survives scene changes unless scenes are loaded additively.</summary>
    internal static SceneObject FindOrCreateUIRoot()
    {
        var root = SceneObject.Find(UIRootName);
        if (root is not null)
        {
            return root;
        }

        root = new SceneObject(UIRootName);
        if (!SceneLoader.isLoadSceneAdditive)
        {
            Felt.Object.DontDestroyOnLoad(root);
        }

        return root;
    }

    // The engine has no skeleton-animation or text-mesh renderers yet, so the window holds none to pass.
    private void CallShaderHooks(SceneObject uiObj)
    {
        if (uiObj.IsDestroyed)
        {
            return;
        }

        SetSpineShader(null);
        SetTextMeshShader(null);
    }
}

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
        StartLoad(state, true, null);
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
        StartLoad(state, false, null);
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

    /// <summary>Starts the load task of <paramref name="state"/> on the window module's own task host.</summary>
    private Coroutine StartLoad(UILoadState state, bool initialise, Action? callback) =>
        UITaskHost.Get().StartCoroutine(CoLoadWindow(state, initialise, callback));

    /// <summary>
    /// The one load task of every window, for loads, preloads and reloads: fetch the template through
    /// the bridge, hang it under the window root, give it its controller, then either initialise it
    /// now (<paramref name="initialise"/>: a load or a reload) or leave that to the first open (a
    /// preload, unless an open came in while it loaded).
    /// </summary>
    private IEnumerator CoLoadWindow(UILoadState state, bool initialise, Action? callback)
    {
        ReleaseOldLoader(state);
        LoadingUICount++;
        SceneObject? uiObj;
        var firstFrame = Time.frameCount;
        var started = Time.realtimeSinceStartupAsDouble;

        // The count goes back down even when a controller's call-back fails and the task stops there.
        try
        {
            var request = new UILoadRequest();
            yield return UITaskHost.Get().StartCoroutine(UiBridge.LoadUIAsset(state, request));
            uiObj = request.Asset;
            var uiRoot = FindOrCreateUIRoot();
            if (uiObj is not null)
            {
                // What a window's load costs, in frames and seconds, for whoever tunes the start;
                // said before its controller runs, which may open it at once.
                Log.Info("Window '{0}' loaded in {1} frames, {2:0.000} s", state.TemplateName, Time.frameCount - firstFrame, Time.realtimeSinceStartupAsDouble - started);

                // Loads and preloads alike keep the template's world placement under the root, as
                // windows always have; only the copies of dynamic windows are placed relative to it.
                uiObj.transform.SetParent(uiRoot.transform, true);
                var controller = AttachController(state, uiObj);
                state.IsLoading = false;
                if (!initialise)
                {
                    // A preload: the window waits closed and uninitialised, and what waited for it runs now.
                    controller.sceneObject.SetActive(false);
                    state.OnUIWindowLoadedCallbacks();
                }

                // A preload that an open overtook is initialised and opened now, like a load.
                if (initialise || state.OpenWhenFinish)
                {
                    state.isOnInit = true;
                    InitWindow(state, controller, state.OpenWhenFinish, state.OpenArgs);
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

        callback?.Invoke();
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

    // The engine has no text-mesh renderer yet, so the window holds none to pass.
    private void CallShaderHooks(SceneObject uiObj)
    {
        if (uiObj.IsDestroyed)
        {
            return;
        }

        SetSpineShader(uiObj.GetComponentInChildren<Felt.Spine.SkeletonGraphic>(true));
        SetTextMeshShader(null);
    }
}

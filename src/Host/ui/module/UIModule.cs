using Casino.Host;
using Felt;

namespace Hexcore.UI;

/// <summary>
/// The registry of windows by name: loads a window's template on first use, keeps it for the run
/// (closing only hides it), opens and closes it with its controller's call-backs, queues work for
/// windows still loading, makes named copies (dynamic windows), reloads and destroys windows.
/// </summary>
public partial class UIModule
{
    private int _loadingUICount;

    protected UIModule()
    {
        UIWindows = new Dictionary<string, UILoadState>(StringComparer.Ordinal);
        var bridgeName = AppEngine.GetConfig("Hexcore.UI", "UIModuleBridge", false);
        if (!string.IsNullOrEmpty(bridgeName))
        {
            var bridgeType = FindBridgeType(bridgeName);
            if (bridgeType is not null)
            {
                UiBridge = (IUIBridge)Activator.CreateInstance(bridgeType)!;
                Log.Debug("Use UI Bridge: {0}", bridgeType);
            }
            else
            {
                Log.Error("Cannot find UIBridge Type: {0}", bridgeName);
            }
        }

        UiBridge ??= new CanvasUIBridge();
        UiBridge.InitBridge();
    }

    /// <summary>The run's single module, made (and its bridge prepared) the first time anything asks for it.</summary>
    public static UIModule Instance => UI.Module ??= new UIModule();

    public static Action<UIController>? OnInitEvent
    {
        get => UI.OnInitEvent;
        set => UI.OnInitEvent = value;
    }

    public static Action<UIController>? OnOpenEvent
    {
        get => UI.OnOpenEvent;
        set => UI.OnOpenEvent = value;
    }

    public static Action<UIController>? OnCloseEvent
    {
        get => UI.OnCloseEvent;
        set => UI.OnCloseEvent = value;
    }

    /// <summary>Window loads in progress.</summary>
    public int LoadingUICount
    {
        get => _loadingUICount;
        set
        {
            _loadingUICount = value;
            if (value < 0)
            {
                Log.Error("Error ---- LoadingUICount < 0");
            }
        }
    }

    public IUIBridge UiBridge { get; private set; }

    /// <summary>Every known window by its name (the instance name for a dynamic window).</summary>
    public Dictionary<string, UILoadState> UIWindows { get; }

    /// <summary>Opens a window, loading it first when it is not known yet; opening an open window closes and reopens it.</summary>
    public UILoadState OpenWindow(string uiTemplateName, params object?[] args)
    {
        if (UIWindows.TryGetValue(uiTemplateName, out var state))
        {
            if (!state.isOnInit)
            {
                state.isOnInit = true;
                state.UIWindow?.OnInit();
            }

            OnOpen(state, args);
            return state;
        }

        return LoadWindow(uiTemplateName, true, args);
    }

    /// <summary>Hides a window (a dynamic one is destroyed); a window still loading stays closed when it arrives.</summary>
    public void CloseWindow(string name)
    {
        if (UIWindows.TryGetValue(name, out var state))
        {
            if (!state.IsLoading && state.UIWindow is { } controller)
            {
                controller.sceneObject.SetActive(false);
                controller.OnClose();
                OnCloseEvent?.Invoke(controller);
                if (!state.IsStaticUI)
                {
                    DestroyWindow(name, false, false);
                }

                return;
            }

            if (Application.isDebugBuild)
            {
                Log.Info("[CloseWindow]IsLoading的{0}", name);
            }

            state.OpenWhenFinish = false;
            return;
        }

        if (Application.isDebugBuild)
        {
            Log.Warning("[CloseWindow]没有加载的UIWindow: {0}", name);
        }
    }

    /// <summary>Closes the window of controller class <typeparamref name="T"/> (its class name without the first three letters).</summary>
    public void CloseWindow<T>()
        where T : UIController => CloseWindow(typeof(T));

    public void CloseWindow(Type uiType)
    {
        ArgumentNullException.ThrowIfNull(uiType);
        CloseWindow(WindowNameOf(uiType));
    }

    public void ToggleWindow(string name, params object?[] args)
    {
        if (IsOpen(name))
        {
            CloseWindow(name);
        }
        else
        {
            OpenWindow(name, args);
        }
    }

    public UILoadState? _GetUIState(string name) => UIWindows.GetValueOrDefault(name);

    public bool IsLoad(string name) => UIWindows.ContainsKey(name);

    public bool IsOpen(string name) =>
        UIWindows.TryGetValue(name, out var state) && state.UIWindow is { IsDestroyed: false } controller && controller.sceneObject.activeSelf;

    public UIController? GetOpenedWindow(string name) => IsOpen(name) ? UIWindows[name].UIWindow : null;

    internal UIController? GetUIBase(string name) => UIWindows.TryGetValue(name, out var state) ? state.UIWindow : null;

    public bool IsOtherWindowsOpen(string name) => UIWindows.Keys.Any(other => other != name && IsOpen(other));

    /// <summary>
    /// Called after every load with the window's first skeleton-animation renderer (null when it has
    /// none): a renderer whose material is missing or drawn by another shader gets a copy drawn by the
    /// skeleton shader, so a window's skeletons draw alike whatever the designer left on them.
    /// </summary>
    public virtual void SetSpineShader(Component? skeletonRenderer)
    {
        if (skeletonRenderer is not Felt.Spine.SkeletonGraphic graphic || Shader.Find(Felt.Spine.SpineShader.Name) is not { } shader)
        {
            return;
        }

        if (graphic.material is not { IsDestroyed: false } current)
        {
            graphic.material = new Material(shader);
        }
        else if (current.shader != shader)
        {
            graphic.material = new Material(current) { shader = shader };
        }
    }

    /// <summary>Called after every load with the window's first text-mesh text; nothing to adjust in this build.</summary>
    public virtual void SetTextMeshShader(Component? textMesh)
    {
    }

    internal static string WindowNameOf(Type uiType) => uiType.Name.Length > 3 ? uiType.Name[3..] : "";

    private static UIState UI => HostRun.Current.UI;

    private static Type? FindBridgeType(string fullName)
    {
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.IsDynamic)
            {
                continue;
            }

            var type = assembly.GetType(fullName, false);
            if (type is not null && typeof(IUIBridge).IsAssignableFrom(type) && !type.IsAbstract && type.GetConstructor(Type.EmptyTypes) is not null)
            {
                return type;
            }
        }

        return null;
    }
}

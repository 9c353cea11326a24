using System.Globalization;
using Felt;

namespace Hexcore.UI;

/// <summary>
/// The behaviour on a window object that the window module drives: initialise, prepare the open,
/// open and close. The helpers find the window's child objects and controls.
/// </summary>
public class UIController : HxBehaviour
{
    /// <summary>The template the window was made from.</summary>
    public string UITemplateName { get; set; } = "";

    /// <summary>The window's name in the module (the instance name of a dynamic window).</summary>
    public string UIName { get; set; } = "";

    /// <summary>Runs <paramref name="callback"/> with the window of controller class <typeparamref name="T"/>.</summary>
    public static void CallUI<T>(Action<UIController, object?[]> callback)
        where T : UIController => UIModule.Instance.CallUI(UIModule.WindowNameOf(typeof(T)), callback);

    public virtual void OnInit()
    {
    }

    /// <summary>Called before every open; <paramref name="doOpen"/> shows the window and must be called once the controller is ready.</summary>
    public virtual void BeforeOpen(object?[] onOpenArgs, Action doOpen)
    {
        ArgumentNullException.ThrowIfNull(doOpen);
        doOpen();
    }

    public virtual void OnOpen(object?[] args)
    {
    }

    public virtual void OnClose()
    {
    }

    /// <summary>
    /// The child at the "/"-separated <paramref name="uri"/> under <paramref name="findTrans"/> (this window by
    /// default): its scene object when <paramref name="type"/> is the scene-object type, else its component of that type.
    /// </summary>
    public object? GetControl(Type type, string uri, Transform? findTrans = null, bool isLog = true)
    {
        ArgumentNullException.ThrowIfNull(type);
        var child = (findTrans ?? transform).Find(uri);
        if (child is null)
        {
            if (isLog)
            {
                Log.Error("Get UI<{0}> Control Error: {1}", this, uri);
            }

            return null;
        }

        return type == typeof(SceneObject) ? child.sceneObject : child.sceneObject.GetComponent(type);
    }

    public T? GetControl<T>(string uri, Transform? findTrans = null, bool isLog = true)
        where T : class => GetControl(typeof(T), uri, findTrans, isLog) as T;

    /// <summary>The first descendant named <paramref name="name"/> in depth-first order.</summary>
    public SceneObject? FindSceneObject(string name)
    {
        var found = DFSFindObject(transform, name);
        if (found is null)
        {
            Log.Error("Find GemeObject Error: {0}", name);
        }

        return found;
    }

    /// <summary>Depth-first search below <paramref name="parent"/>: each child's subtree before its next sibling.</summary>
    public SceneObject? DFSFindObject(Transform parent, string name)
    {
        ArgumentNullException.ThrowIfNull(parent);
        for (var i = 0; i < parent.childCount; i++)
        {
            var child = parent.GetChild(i);
            if (child.sceneObject.name == name)
            {
                return child.sceneObject;
            }

            if (DFSFindObject(child, name) is { } deeper)
            {
                return deeper;
            }
        }

        return null;
    }

    public T? FindControl<T>(string name)
        where T : Component
    {
        var control = DFSFindObject(transform, name)?.GetComponent<T>();
        if (control is null)
        {
            Log.Error("Find UI Control Error: {0}", name);
        }

        return control;
    }

    public void DestroySceneObjectChildren(SceneObject go) => HxTool.DestroySceneObjectChildren(go);

    public UILoadState OpenWindow(string uiName, params object?[] args) => UIModule.Instance.OpenWindow(uiName, args);

    /// <summary>Closes the window named <paramref name="uiName"/>, this window when absent.</summary>
    public void CloseWindow(string? uiName = null) => UIModule.Instance.CloseWindow(uiName ?? UIName);

    /// <summary>The open argument at <paramref name="offset"/> as <typeparamref name="T"/>; default (and an error line when <paramref name="isLog"/>) when it is missing or of another kind.</summary>
    public T? GetFromArgs<T>(object?[] openArgs, int offset, bool isLog = true)
    {
        if (openArgs is not null && offset >= 0 && offset < openArgs.Length)
        {
            switch (openArgs[offset])
            {
                case T value:
                    return value;
                case IConvertible convertible when typeof(IConvertible).IsAssignableFrom(Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T)):
                    try
                    {
                        return (T)Convert.ChangeType(convertible, Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T), CultureInfo.InvariantCulture);
                    }
                    catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
                    {
                        break;
                    }
            }
        }

        if (isLog)
        {
            Log.Error("[GetFromArgs]{0}: no {1} argument at {2}", this, typeof(T).Name, offset);
        }

        return default;
    }
}

using Casino.Host;
using Felt;

namespace Hexcore.UI;

/// <summary>
/// The behaviour that runs the window module's tasks (the loads of windows and their templates), on
/// a scene object of its own that survives scene changes, so windows do not borrow the resource module's.
/// </summary>
internal sealed class UITaskHost : Behaviour
{
    public const string ObjectName = "_UIModule_";

    /// <summary>The run's host: the one made before, or a new one when there was none or its object was destroyed.</summary>
    public static UITaskHost Get()
    {
        var ui = HostRun.Current.UI;
        if (ui.Tasks is null || ui.Tasks.IsDestroyed)
        {
            var sceneObject = new SceneObject(ObjectName);
            DontDestroyOnLoad(sceneObject);
            ui.Tasks = sceneObject.AddComponent<UITaskHost>();
        }

        return ui.Tasks;
    }
}

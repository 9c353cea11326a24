using Casino.Host;
using Felt;

namespace Hexcore;

/// <summary>
/// The behaviour that runs the loaders' tasks. It sits on the resource module's scene object, so a
/// load lives as long as "_ResourceModule_" does, and asking for it brings the module (and with it
/// the collection tick) into being; but the tasks are the loaders' own, not the module's.
/// </summary>
internal sealed class LoaderTaskHost : Behaviour
{
    /// <summary>The run's host, on the module's current scene object; made there when it is missing or was destroyed.</summary>
    public static LoaderTaskHost Get()
    {
        var module = HxResourceModule.Instance;
        var loaders = HostRun.Current.Loaders;
        var tasks = loaders.Tasks;
        if (tasks is null || tasks.IsDestroyed || !ReferenceEquals(tasks.sceneObject, module.sceneObject))
        {
            var home = module.sceneObject;
            tasks = home.GetComponent<LoaderTaskHost>() ?? home.AddComponent<LoaderTaskHost>();
            loaders.Tasks = tasks;
        }

        return tasks;
    }
}

using Casino.Host;
using Felt;

namespace Hexcore;

/// <summary>The behaviour on a persistent scene object that steps every <see cref="HxAsync"/> chain.</summary>
internal sealed class HxAsyncRunner : Behaviour
{
    public static HxAsyncRunner Get()
    {
        // A destroyed object gets a new runner; a new run starts without one.
        var scripts = HostRun.Current.Scripts;
        if (scripts.AsyncRunner is null || scripts.AsyncRunner.IsDestroyed)
        {
            var sceneObject = new SceneObject("_HxAsync_");
            DontDestroyOnLoad(sceneObject);
            scripts.AsyncRunner = sceneObject.AddComponent<HxAsyncRunner>();
        }

        return scripts.AsyncRunner;
    }
}

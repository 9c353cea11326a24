using Felt;

namespace Hexcore;

/// <summary>The behaviour on a persistent scene object that steps every <see cref="HxAsync"/> chain.</summary>
internal sealed class HxAsyncRunner : Behaviour
{
    private static HxAsyncRunner? _instance;

    public static HxAsyncRunner Get()
    {
        // A new player (or a destroyed object) gets a new runner.
        if (_instance is null || _instance.IsDestroyed)
        {
            var sceneObject = new SceneObject("_HxAsync_");
            DontDestroyOnLoad(sceneObject);
            _instance = sceneObject.AddComponent<HxAsyncRunner>();
        }

        return _instance;
    }
}

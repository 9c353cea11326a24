using Casino.Host;
using Felt;

namespace Hexcore;

/// <summary>
/// The framework's base behaviour: cached transform and scene object, destroy events per object
/// and for all objects, the application-quit flag, and helpers that destroy the object or itself.
/// </summary>
public class HxBehaviour : Behaviour
{
    private Transform? _cachedTransform;
    private SceneObject? _cachedSceneObject;
    private bool _isDestroyed;

    /// <summary>Raised with the behaviour when any framework behaviour is destroyed.</summary>
    public static event Action<HxBehaviour>? StaticDestroyEvent
    {
        add => Scripts.StaticDestroyEvent += value;
        remove => Scripts.StaticDestroyEvent -= value;
    }

    /// <summary>Raised once, when the application quits.</summary>
    public static event Action? ApplicationQuitEvent
    {
        add => Scripts.ApplicationQuitEvent += value;
        remove => Scripts.ApplicationQuitEvent -= value;
    }

    /// <summary>Raised with this behaviour when it is destroyed.</summary>
    public event Action<HxBehaviour>? DestroyEvent;

    /// <summary>Set once the application has started quitting.</summary>
    public static bool IsApplicationQuited
    {
        get => Scripts.IsApplicationQuited;
        private set => Scripts.IsApplicationQuited = value;
    }

    /// <summary>A time factor for subclasses that animate on their own clock.</summary>
    public float TimeScale { get; set; } = 1f;

    public Transform CachedTransform => _cachedTransform ??= transform;

    public SceneObject CachedSceneObject => _cachedSceneObject ??= sceneObject;

    /// <summary>True once destruction began; already true while the destroy events run.</summary>
    public new bool IsDestroyed => _isDestroyed || base.IsDestroyed;

    /// <summary>Destroys the scene object (not while the application is quitting).</summary>
    public void Delete() => Delete(0f);

    /// <summary>Destroys the scene object after <paramref name="time"/> seconds (not while the application is quitting).</summary>
    public void Delete(float time)
    {
        if (IsApplicationQuited)
        {
            return;
        }

        Destroy(sceneObject, time);
    }

    /// <summary>Destroys this behaviour and leaves its scene object.</summary>
    public void DeleteSelf() => Destroy(this);

    /// <summary>Marks the behaviour destroyed and raises the destroy events; subclasses that override it call the base.</summary>
    protected override void OnDestroy()
    {
        _isDestroyed = true;
        DestroyEvent?.Invoke(this);
        HostRun.Existing?.Scripts.StaticDestroyEvent?.Invoke(this);
        DestroyEvent = null;
    }

    protected override void OnApplicationQuit()
    {
        if (IsApplicationQuited)
        {
            return;
        }

        IsApplicationQuited = true;
        Log.Info("OnApplicationQuit!");
        Scripts.ApplicationQuitEvent?.Invoke();
    }

    private static ScriptState Scripts => HostRun.Current.Scripts;
}

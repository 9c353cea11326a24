namespace Felt;

/// <summary>
/// Base of every engine object: scene objects, components and assets. A destroyed object
/// compares equal to null, as game code expects, so <c>if (obj == null)</c> is the destroyed test.
/// </summary>
public class Object
{
    private static int _nextId;
    private int _instanceId = Interlocked.Increment(ref _nextId);
    private string _name = "";

    /// <summary>The object's name; never null.</summary>
    public virtual string name
    {
        get => _name;
        set => _name = value ?? "";
    }

    /// <summary>True once the object has been destroyed (immediately or at the end of a frame).</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>True from a deferred <see cref="Destroy(Object?, float)"/> until the object is gone.</summary>
    internal bool IsDestroyPending { get; set; }

    /// <summary>Hide flag for objects that a scene load must not take with it.</summary>
    internal bool KeepOnLoad { get; set; }

    public int GetInstanceID() => _instanceId;

    /// <summary>True for null and for a destroyed object.</summary>
    public static bool IsNullOrDestroyed(Object? obj) => obj is null || obj.IsDestroyed;

    public static bool operator ==(Object? a, Object? b)
    {
        var aGone = a is null || a.IsDestroyed;
        var bGone = b is null || b.IsDestroyed;
        if (aGone || bGone)
        {
            return aGone && bGone;
        }

        return ReferenceEquals(a, b);
    }

    public static bool operator !=(Object? a, Object? b) => !(a == b);

    public static implicit operator bool(Object? obj) => obj is not null && !obj.IsDestroyed;

    public override bool Equals(object? obj) => obj is Object other ? this == other : obj is null && IsDestroyed;

    public override int GetHashCode() => _instanceId;

    public override string ToString() => $"{name} ({GetType().FullName})";

    /// <summary>Destroys the object at the end of the frame, or after <paramref name="t"/> seconds of game time.</summary>
    public static void Destroy(Object? obj, float t = 0f)
    {
        if (obj is null || obj.IsDestroyed)
        {
            return;
        }

        var player = Player.Current;
        if (player is null)
        {
            DestroyImmediate(obj);
            return;
        }

        player.Destroyer.Schedule(obj, t);
    }

    /// <summary>Destroys the object now. Prefer <see cref="Destroy(Object?, float)"/> during a frame.</summary>
    public static void DestroyImmediate(Object? obj)
    {
        if (obj is null || obj.IsDestroyed)
        {
            return;
        }

        obj.DestroyNow();
    }

    /// <summary>Keeps the scene object (or the object of a component) alive across single scene loads.</summary>
    public static void DontDestroyOnLoad(Object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var sceneObject = target switch
        {
            SceneObject so => so,
            Component c => c.sceneObject,
            _ => null,
        };
        if (sceneObject is null)
        {
            target.KeepOnLoad = true;
            return;
        }

        SceneManager.MoveToDontDestroyOnLoad(sceneObject.transform.root.sceneObject);
    }

    /// <summary>Copies an object. Scene objects and components copy their whole hierarchy.</summary>
    public static T Instantiate<T>(T original)
        where T : Object => Instantiate(original, null, false);

    /// <summary>Copies an object under <paramref name="parent"/>.</summary>
    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays = false)
        where T : Object
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed)
        {
            throw new ArgumentException("The object to instantiate has been destroyed.", nameof(original));
        }

        return (T)original.CloneInto(parent, worldPositionStays);
    }

    /// <summary>Copies an object and places the copy at a world position and rotation.</summary>
    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null)
        where T : Object
    {
        var copy = Instantiate(original, parent, false);
        var t = copy switch
        {
            SceneObject so => so.transform,
            Component c => c.transform,
            _ => null,
        };
        if (t is not null)
        {
            t.SetPositionAndRotation(position, rotation);
        }

        return copy;
    }

    /// <summary>The first live object of a type in the loaded scenes.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false)
        where T : Component
    {
        foreach (var scene in SceneManager.AllScenes())
        {
            foreach (var root in scene.RootObjectsView)
            {
                var found = root.GetComponentInChildren<T>(includeInactive);
                if (found is not null)
                {
                    return found;
                }
            }
        }

        return null;
    }

    /// <summary>All live objects of a type in the loaded scenes.</summary>
    public static T[] FindObjectsOfType<T>(bool includeInactive = false)
        where T : Component
    {
        var result = new List<T>();
        foreach (var scene in SceneManager.AllScenes())
        {
            foreach (var root in scene.RootObjectsView)
            {
                root.CollectComponentsInChildren(result, includeInactive);
            }
        }

        return result.ToArray();
    }

    /// <summary>Makes the copy for <see cref="Instantiate{T}(T, Transform?, bool)"/>. Assets copy their members.</summary>
    private protected virtual Object CloneInto(Transform? parent, bool worldPositionStays)
    {
        var copy = (Object)MemberwiseClone();
        copy.IsDestroyed = false;
        copy.IsDestroyPending = false;
        copy.KeepOnLoad = false;
        copy._instanceId = Interlocked.Increment(ref _nextId);
        copy.name = name + "(Clone)";
        return copy;
    }

    /// <summary>Tears the object down. Subclasses release what they own, then call the base.</summary>
    private protected virtual void DestroyNow() => MarkDestroyed();

    internal void MarkDestroyedInternal() => MarkDestroyed();

    private protected void MarkDestroyed()
    {
        IsDestroyed = true;
        IsDestroyPending = false;
        OnDestroyed();
    }

    /// <summary>Releases native or GPU resources of an asset; runs once, after the object is marked destroyed.</summary>
    protected virtual void OnDestroyed()
    {
    }
}

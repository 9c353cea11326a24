namespace Felt;

/// <summary>
/// An object in a scene: a name, a layer, an active flag, a transform and a list of components.
/// Its hierarchy lives in the transforms.
/// </summary>
public sealed class SceneObject : Object
{
    private readonly List<Component> _components = new(4);
    private Transform _transform;
    private bool _activeSelf = true;

    /// <summary>Creates an active root object in the active scene.</summary>
    public SceneObject()
        : this("New Object", Type.EmptyTypes)
    {
    }

    /// <summary>Creates an active root object in the active scene, with the given components.</summary>
    public SceneObject(string name, params Type[] components)
        : this(name, (Scene?)null, Array.Find(components, t => typeof(Transform).IsAssignableFrom(t)) ?? typeof(Transform))
    {
        foreach (var type in components)
        {
            if (!typeof(Transform).IsAssignableFrom(type))
            {
                AddComponent(type);
            }
        }
    }

    /// <summary>Creates a root object in <paramref name="scene"/> (the active scene when null).</summary>
    internal SceneObject(string name, Scene? scene, Type transformType)
    {
        var player = Player.Current ?? throw new InvalidOperationException(
            "No engine player is running; create a Player before making scene objects.");
        base.name = name;
        _transform = (Transform)ComponentFactory.Create(transformType);
        _transform.Attach(this);
        _components.Add(_transform);
        scene ??= player.Scenes.ActiveScene;
        ActiveInHierarchyFlag = !scene.HoldsAssets;
        scene.AddRoot(this);
    }

    /// <summary>The object's transform; a rect transform on UI objects.</summary>
    public Transform transform => _transform;

    /// <summary>The layer the object is on (0 to 31).</summary>
    public int layer { get; set; }

    /// <summary>A free-form tag.</summary>
    public string tag { get; set; } = "Untagged";

    /// <summary>The object's own active flag.</summary>
    public bool activeSelf => _activeSelf;

    /// <summary>Active, and every ancestor active too.</summary>
    public bool activeInHierarchy => ActiveInHierarchyFlag && !IsDestroyed;

    internal bool ActiveInHierarchyFlag { get; set; }

    /// <summary>The scene the object belongs to (its root's scene).</summary>
    public Scene scene => _transform.root.sceneObject.RootScene!;

    /// <summary>Set on root objects: the scene whose root list holds them.</summary>
    internal Scene? RootScene { get; set; }

    internal int ComponentCount => _components.Count;

    internal Component GetComponentAt(int index) => _components[index];

    internal int IndexOfComponent(Component c) => _components.IndexOf(c);

    /// <summary>Activates or deactivates the object; children follow unless they are inactive themselves.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed)
        {
            return;
        }

        _activeSelf = value;
        Activation.Propagate(this, ParentActive() && value);
    }

    /// <summary>Adds a component of type <typeparamref name="T"/>.</summary>
    public T AddComponent<T>()
        where T : Component => (T)AddComponent(typeof(T));

    /// <summary>Adds a component of the given type; its required components come first.</summary>
    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot add {type.Name} to the destroyed object '{name}'.");
        }

        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.FullName} is not a concrete component type.", nameof(type));
        }

        if (typeof(Transform).IsAssignableFrom(type))
        {
            if (type.IsInstanceOfType(_transform))
            {
                return _transform;
            }

            return ReplaceTransform(type);
        }

        foreach (var required in ComponentFactory.RequiredBy(type))
        {
            if (GetComponent(required) is null)
            {
                AddComponent(required);
            }
        }

        if (ComponentFactory.DisallowsMultiple(type) && GetComponent(type) is not null)
        {
            throw new InvalidOperationException($"'{name}' already has a {type.Name}, and only one is allowed.");
        }

        var component = ComponentFactory.Create(type);
        component.Attach(this);
        _components.Add(component);
        if (component is Behaviour b)
        {
            Lifecycle.Refresh(b);
        }

        return component;
    }

    /// <summary>The first component assignable to <typeparamref name="T"/>, or null.</summary>
    public T? GetComponent<T>()
        where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t)
            {
                return t;
            }
        }

        return null;
    }

    /// <summary>The first component assignable to <paramref name="type"/>, or null.</summary>
    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
        {
            if (type.IsInstanceOfType(c))
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>The first component whose type has this short or full name, or null.</summary>
    public Component? GetComponent(string typeName)
    {
        foreach (var c in _components)
        {
            for (var t = c.GetType(); t is not null && t != typeof(Component); t = t.BaseType)
            {
                if (t.Name == typeName || t.FullName == typeName)
                {
                    return c;
                }
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T? component)
        where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    public T[] GetComponents<T>()
        where T : class
    {
        var result = new List<T>();
        foreach (var c in _components)
        {
            if (c is T t)
            {
                result.Add(t);
            }
        }

        return result.ToArray();
    }

    public Component[] GetComponents(Type type) => _components.Where(type.IsInstanceOfType).ToArray();

    /// <summary>Depth-first search of this object and its children; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !activeInHierarchy)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        foreach (var child in _transform.ChildrenView)
        {
            var found = child.sceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var result = new List<T>();
        CollectComponentsInChildren(result, includeInactive);
        return result.ToArray();
    }

    internal void CollectComponentsInChildren<T>(List<T> into, bool includeInactive)
        where T : class
    {
        if (!includeInactive && !activeInHierarchy)
        {
            return;
        }

        foreach (var c in _components)
        {
            if (c is T t)
            {
                into.Add(t);
            }
        }

        foreach (var child in _transform.ChildrenView)
        {
            child.sceneObject.CollectComponentsInChildren(into, includeInactive);
        }
    }

    /// <summary>This object or the nearest ancestor with a component of type <typeparamref name="T"/>.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false)
        where T : class
    {
        for (var t = _transform; t is not null; t = t.parent)
        {
            if (!includeInactive && !t.sceneObject.activeInHierarchy)
            {
                continue;
            }

            var found = t.sceneObject.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public bool CompareTag(string value) => tag == value;

    /// <summary>Whether what is above this object lets it be active: its parent, or for a root its scene.</summary>
    internal bool ParentActive()
    {
        var parent = _transform.parent;
        return parent is null ? !(RootScene?.HoldsAssets ?? false) : parent.sceneObject.ActiveInHierarchyFlag;
    }

    /// <summary>
    /// Finds an active object by name, or by a path "a/b/c" from a root; null when none is found.
    /// </summary>
    public static SceneObject? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name.Contains('/'))
        {
            var trimmed = name.TrimStart('/');
            var slash = trimmed.IndexOf('/');
            var rootName = slash < 0 ? trimmed : trimmed[..slash];
            foreach (var scene in SceneManager.AllScenes())
            {
                foreach (var root in scene.RootObjectsView)
                {
                    if (root.name != rootName || !root.activeInHierarchy)
                    {
                        continue;
                    }

                    var hit = slash < 0 ? root.transform : root.transform.Find(trimmed[(slash + 1)..]);
                    if (hit is not null && hit.sceneObject.activeInHierarchy)
                    {
                        return hit.sceneObject;
                    }
                }
            }

            return null;
        }

        foreach (var scene in SceneManager.AllScenes())
        {
            foreach (var root in scene.RootObjectsView)
            {
                var found = FindActiveByName(root.transform, name);
                if (found is not null)
                {
                    return found;
                }
            }
        }

        return null;
    }

    private static SceneObject? FindActiveByName(Transform t, string name)
    {
        if (!t.sceneObject.activeInHierarchy)
        {
            return null;
        }

        if (t.sceneObject.name == name)
        {
            return t.sceneObject;
        }

        foreach (var child in t.ChildrenView)
        {
            var found = FindActiveByName(child, name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    private Transform ReplaceTransform(Type type)
    {
        var old = _transform;
        var replacement = (Transform)ComponentFactory.Create(type);
        replacement.Attach(this);
        replacement.TakeOver(old);
        _components[0] = replacement;
        _transform = replacement;
        old.Orphan();
        return replacement;
    }

    /// <summary>Adds a component for a copy or a template: no required components, the caller adds those itself.</summary>
    internal Component AddComponentForCopy(Type type)
    {
        if (typeof(Transform).IsAssignableFrom(type))
        {
            return type.IsInstanceOfType(_transform) ? _transform : ReplaceTransform(type);
        }

        var component = ComponentFactory.Create(type);
        component.Attach(this);
        _components.Add(component);
        if (component is Behaviour b)
        {
            Lifecycle.Refresh(b);
        }

        return component;
    }

    internal void RemoveComponentNow(Component component)
    {
        var index = _components.IndexOf(component);
        if (index <= 0)
        {
            return;
        }

        component.Detach();
        _components.Remove(component);
    }

    private protected override Object CloneInto(Transform? parent, bool worldPositionStays) =>
        HierarchyCloner.Clone(this, parent, worldPositionStays);

    private protected override void DestroyNow()
    {
        // Last hooks first, while the hierarchy is still intact, then take the objects apart.
        var subtree = new List<SceneObject>();
        Collect(this, subtree);
        foreach (var so in subtree)
        {
            for (var i = 0; i < so._components.Count; i++)
            {
                if (so._components[i] is Behaviour b && !b.IsDestroyed)
                {
                    Lifecycle.Teardown(b);
                }
            }
        }

        _transform.DetachFromHierarchy();
        foreach (var so in subtree)
        {
            so.ActiveInHierarchyFlag = false;
            foreach (var c in so._components)
            {
                if (!c.IsDestroyed)
                {
                    c.MarkDestroyedInternal();
                }
            }

            so.MarkDestroyed();
        }
    }

    private static void Collect(SceneObject so, List<SceneObject> into)
    {
        if (so.IsDestroyed)
        {
            return;
        }

        into.Add(so);
        foreach (var child in so._transform.ChildrenView)
        {
            Collect(child.sceneObject, into);
        }
    }
}

namespace Felt;

/// <summary>A part of a scene object. Created only through <see cref="SceneObject.AddComponent{T}"/>.</summary>
public class Component : Object
{
    private SceneObject? _sceneObject;

    /// <summary>The scene object this component is attached to.</summary>
    public SceneObject sceneObject => _sceneObject ?? throw new InvalidOperationException(
        $"{GetType().Name} is not attached to a scene object; add components with SceneObject.AddComponent.");

    /// <summary>The transform of the scene object this component is attached to.</summary>
    public Transform transform => sceneObject.transform;

    /// <summary>The scene object's name.</summary>
    public override string name
    {
        get => _sceneObject?.name ?? base.name;
        set
        {
            if (_sceneObject is not null)
            {
                _sceneObject.name = value;
            }
            else
            {
                base.name = value;
            }
        }
    }

    internal bool IsAttached => _sceneObject is not null;

    internal void Attach(SceneObject owner) => _sceneObject = owner;

    public T? GetComponent<T>()
        where T : class => sceneObject.GetComponent<T>();

    public Component? GetComponent(Type type) => sceneObject.GetComponent(type);

    public Component? GetComponent(string typeName) => sceneObject.GetComponent(typeName);

    public T[] GetComponents<T>()
        where T : class => sceneObject.GetComponents<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => sceneObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class => sceneObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>(bool includeInactive = false)
        where T : class => sceneObject.GetComponentInParent<T>(includeInactive);

    public bool TryGetComponent<T>(out T? component)
        where T : class => sceneObject.TryGetComponent(out component);

    public bool CompareTag(string tag) => sceneObject.CompareTag(tag);

    private protected override Object CloneInto(Transform? parent, bool worldPositionStays)
    {
        var copy = HierarchyCloner.Clone(sceneObject, parent, worldPositionStays);
        return copy.GetComponentAt(sceneObject.IndexOfComponent(this));
    }

    private protected override void DestroyNow()
    {
        if (_sceneObject is not null && !_sceneObject.IsDestroyed)
        {
            if (this is Transform)
            {
                throw new InvalidOperationException("A transform cannot be destroyed on its own; destroy its scene object.");
            }

            _sceneObject.RemoveComponentNow(this);
            return;
        }

        MarkDestroyed();
    }

    /// <summary>Runs when the component is taken off its object: behaviours get their last hooks here.</summary>
    internal virtual void Detach()
    {
        MarkDestroyed();
    }
}

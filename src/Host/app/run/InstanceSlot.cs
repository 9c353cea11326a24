using Felt;

namespace Casino.Host;

/// <summary>
/// The single instance of a behaviour kind in a run, the way the scripts reach it: the scene object
/// it recorded itself on (<c>m_pMainObject</c>) and the component found there (<c>m_pContainer</c>).
/// </summary>
internal sealed class InstanceSlot<T>
    where T : Component
{
    public SceneObject? MainObject { get; set; }

    public T? Container { get; set; }

    /// <summary>The live component: the cached one, else the one <paramref name="find"/> picks on the recorded object.</summary>
    public T? Find(Func<SceneObject, T?> find)
    {
        if (Container is null || Container.IsDestroyed)
        {
            Container = MainObject is { IsDestroyed: false } main ? find(main) : null;
        }

        return Container;
    }
}

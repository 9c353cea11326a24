namespace Felt;

/// <summary>Carries a change of activity down a hierarchy and fires the hooks it causes.</summary>
internal static class Activation
{
    [ThreadStatic]
    private static List<SceneObject>? _scratch;

    /// <summary>Sets the hierarchy activity of <paramref name="start"/> and its subtree, then runs the hooks.</summary>
    public static void Propagate(SceneObject start, bool active)
    {
        var changed = _scratch is { Count: 0 } s ? s : new List<SceneObject>();
        _scratch = null;
        try
        {
            Mark(start, active, changed);

            // Flags first, hooks after: an Awake deep in the tree must already see its ancestors active.
            foreach (var so in changed)
            {
                if (so.IsDestroyed)
                {
                    continue;
                }

                for (var i = 0; i < so.ComponentCount; i++)
                {
                    if (so.GetComponentAt(i) is not Behaviour b || b.IsDestroyed)
                    {
                        continue;
                    }

                    if (!active)
                    {
                        // A deactivated object's tasks end, as they do when it is destroyed.
                        b.StopAllCoroutines();
                    }

                    Lifecycle.Refresh(b);
                }
            }
        }
        finally
        {
            changed.Clear();
            _scratch = changed;
        }
    }

    private static void Mark(SceneObject so, bool active, List<SceneObject> changed)
    {
        var now = active && so.activeSelf;
        if (so.ActiveInHierarchyFlag == now)
        {
            return;
        }

        so.ActiveInHierarchyFlag = now;
        changed.Add(so);
        foreach (var child in so.transform.ChildrenView)
        {
            Mark(child.sceneObject, now, changed);
        }
    }
}

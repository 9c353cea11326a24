namespace Felt;

/// <summary>Destroys objects at the end of the frame in which they were marked, or once their delay has passed.</summary>
internal sealed class Destroyer
{
    private readonly List<Object> _now = new();
    private readonly List<(Object Target, double At)> _later = new();

    public void Schedule(Object target, float delay)
    {
        if (delay > 0f)
        {
            _later.Add((target, Time.timeAsDouble + delay));
            return;
        }

        if (target.IsDestroyPending)
        {
            return;
        }

        MarkPending(target);
        _now.Add(target);
    }

    /// <summary>From the moment of the call, an object marked for destruction and everything on it get no more updates.</summary>
    private static void MarkPending(Object target)
    {
        target.IsDestroyPending = true;
        if (target is SceneObject so)
        {
            for (var i = 0; i < so.ComponentCount; i++)
            {
                so.GetComponentAt(i).IsDestroyPending = true;
            }

            foreach (var child in so.transform.ChildrenView)
            {
                MarkPending(child.sceneObject);
            }
        }
    }

    /// <summary>Moves delayed destroys whose time has come into this frame's batch.</summary>
    public void CollectDue()
    {
        for (var i = _later.Count - 1; i >= 0; i--)
        {
            if (_later[i].At <= Time.timeAsDouble)
            {
                var target = _later[i].Target;
                _later.RemoveAt(i);
                if (!target.IsDestroyed && !target.IsDestroyPending)
                {
                    MarkPending(target);
                    _now.Add(target);
                }
            }
        }
    }

    public void Flush()
    {
        // Destroy hooks may destroy more objects; those go in this same pass.
        for (var i = 0; i < _now.Count; i++)
        {
            var target = _now[i];
            if (!target.IsDestroyed)
            {
                target.IsDestroyPending = false;
                Object.DestroyImmediate(target);
            }
        }

        _now.Clear();
    }
}

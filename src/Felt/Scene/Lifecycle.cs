namespace Felt;

/// <summary>
/// The life-cycle rules in one place: when a behaviour is woken, enabled, disabled and torn
/// down. Every hook call is guarded so that one faulty behaviour cannot stop the others.
/// </summary>
internal static class Lifecycle
{
    /// <summary>Brings a behaviour's running state in line with its enabled flag and its object's activity.</summary>
    public static void Refresh(Behaviour b)
    {
        if (b.IsDestroyed)
        {
            return;
        }

        var owner = b.sceneObject;
        if (owner.activeInHierarchy && !b.Awoken)
        {
            // Awake runs once the object is active, even for a disabled behaviour.
            b.MarkAwoken();
            Invoke(b, static x => x.Awake());
            if (b.IsDestroyed)
            {
                return;
            }
        }

        var shouldRun = b.enabled && owner.activeInHierarchy && !b.IsDestroyPending;
        if (shouldRun && !b.Running)
        {
            b.SetRunning(true);
            Player.Current?.Frame.Register(b);
            Invoke(b, static x => x.OnEnable());
        }
        else if (!shouldRun && b.Running)
        {
            b.SetRunning(false);
            Player.Current?.Frame.Unregister(b);
            Invoke(b, static x => x.OnDisable());
        }
    }

    /// <summary>Last hooks of a behaviour that is being destroyed: OnDisable, then OnDestroy if it ever woke.</summary>
    public static void Teardown(Behaviour b)
    {
        b.StopAllCoroutines();
        if (b.Running)
        {
            b.SetRunning(false);
            Player.Current?.Frame.Unregister(b);
            Invoke(b, static x => x.OnDisable());
        }

        Player.Current?.Frame.Unregister(b);
        if (b.Awoken)
        {
            Invoke(b, static x => x.OnDestroy());
        }
    }

    /// <summary>Calls a hook; an exception is logged and the frame goes on.</summary>
    public static void Invoke(Behaviour b, Action<Behaviour> hook)
    {
        try
        {
            hook(b);
        }
        catch (Exception ex)
        {
            EngineLog.LogException(ex);
        }
    }

    /// <summary>Calls a hook with an argument without allocating a closure.</summary>
    public static void Invoke<T>(Behaviour b, Action<Behaviour, T> hook, T arg)
    {
        try
        {
            hook(b, arg);
        }
        catch (Exception ex)
        {
            EngineLog.LogException(ex);
        }
    }
}

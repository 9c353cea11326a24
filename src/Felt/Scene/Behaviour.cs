using System.Collections;

namespace Felt;

/// <summary>
/// A component with a life cycle: the engine calls its hooks, runs its per-frame updates and
/// steps the tasks it starts. Override only the hooks you need; the engine skips the per-frame
/// calls of types that do not override them.
/// </summary>
public class Behaviour : Component
{
    private bool _enabled = true;

    internal BehaviourTypeInfo TypeInfo { get; }

    internal bool Awoken { get; private set; }

    internal bool Started { get; set; }

    /// <summary>True between OnEnable and OnDisable.</summary>
    internal bool Running { get; private set; }

    internal int UpdateSlot = -1;
    internal int LateUpdateSlot = -1;
    internal bool StartPending;

    /// <summary>Tasks started by this behaviour that are still running, in start order.</summary>
    internal List<Coroutine>? Coroutines;

    public Behaviour()
    {
        TypeInfo = BehaviourTypeInfo.Of(GetType());
    }

    /// <summary>Enabled behaviours get per-frame updates while their object is active.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            if (IsAttached && !IsDestroyed)
            {
                Lifecycle.Refresh(this);
            }
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool isActiveAndEnabled => Running;

    // The hooks. The engine calls them; game code overrides them.
    protected internal virtual void Awake()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void Start()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void LateUpdate()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    protected internal virtual void OnApplicationPause(bool pauseStatus)
    {
    }

    protected internal virtual void OnApplicationFocus(bool hasFocus)
    {
    }

    protected internal virtual void OnApplicationQuit()
    {
    }

    /// <summary>The object's parent changed (directly or through an ancestor moving).</summary>
    protected internal virtual void OnTransformParentChanged()
    {
    }

    /// <summary>A child was added to, removed from or reordered under this object.</summary>
    protected internal virtual void OnTransformChildrenChanged()
    {
    }

    /// <summary>Starts a task that the engine steps once per frame; its first step runs now.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var player = Player.Current ?? throw new InvalidOperationException("No engine player is running.");
        var coroutine = new Coroutine(this, routine);
        if (IsDestroyed || IsDestroyPending || !sceneObject.activeInHierarchy)
        {
            EngineLog.LogWarning($"Coroutine couldn't be started because the object '{name}' is inactive or destroyed.");
            coroutine.Finish();
            return coroutine;
        }

        (Coroutines ??= new List<Coroutine>()).Add(coroutine);
        player.Tasks.Add(coroutine);
        return coroutine;
    }

    /// <summary>Stops a task started by this behaviour.</summary>
    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is not null && ReferenceEquals(routine.Owner, this))
        {
            routine.Stop();
        }
    }

    /// <summary>Stops the task that runs <paramref name="routine"/>.</summary>
    public void StopCoroutine(IEnumerator? routine)
    {
        if (routine is null || Coroutines is null)
        {
            return;
        }

        foreach (var c in Coroutines)
        {
            if (c.Runs(routine))
            {
                c.Stop();
                return;
            }
        }
    }

    /// <summary>Stops every task this behaviour started.</summary>
    public void StopAllCoroutines()
    {
        if (Coroutines is null)
        {
            return;
        }

        // Stopping removes from the list; walk a copy-free way from the end.
        for (var i = Coroutines.Count - 1; i >= 0; i--)
        {
            if (i < Coroutines.Count)
            {
                Coroutines[i].Stop();
            }
        }
    }

    internal void MarkAwoken() => Awoken = true;

    internal void SetRunning(bool running) => Running = running;

    internal override void Detach()
    {
        Lifecycle.Teardown(this);
        base.Detach();
    }
}

using Casino.Host;
using Felt;

namespace Hexcore;

/// <summary>
/// The base of every loader: one shared loader per kind and path, a reference count, completion
/// call-backs that fire exactly once, and a batched disposal of loaders nobody holds any more.
/// A loader released to 0 waits in <see cref="UnUsesLoaders"/> until the next collection and is
/// revived, result and all, when it is asked for again before that. The shared loaders are the run's.
/// </summary>
public abstract class AbstractResourceLoader : IAsyncObject, IAsyncOperation
{
    private readonly List<LoaderDelgate> _afterFinishedCallbacks = new();
    private string? _desc;
    private LoaderState? _home;

    /// <summary>Loaders at reference count 0 and the real time they got there.</summary>
    public static Dictionary<AbstractResourceLoader, float> UnUsesLoaders => Loaders.Unused;

    /// <summary>Scratch list of one collection.</summary>
    public static List<AbstractResourceLoader> CacheLoaderToRemoveFromUnUsed => Loaders.ToRemove;

    /// <summary>Seconds between collections: 1 in the authoring tool, 5 in debug builds, 10 otherwise.</summary>
    public static float GcIntervalTime => LoaderGcTrigger.Interval;

    public object? ResultObject { get; private set; }

    public bool IsForceNew { get; private set; }

    public bool IsReadyDisposed { get; private set; }

    public event Action? DisposeEvent;

    /// <summary>Raised when <see cref="Desc"/> is set.</summary>
    public event Action? SetDescEvent;

    public float InitTiming { get; private set; } = -1;

    public float FinishTiming { get; private set; } = -1;

    public int RefCount { get; private set; }

    public string Url { get; private set; } = "";

    public virtual object? AsyncResult => ResultObject;

    public virtual bool IsCompleted { get; private set; }

    public virtual bool IsError { get; private set; }

    public virtual bool IsSuccess => !IsError && ResultObject is not null && !IsReadyDisposed;

    public virtual string? AsyncMessage => null;

    public virtual float Progress { get; protected set; }

    public virtual string? Desc
    {
        get => _desc;
        set
        {
            _desc = value;
            SetDescEvent?.Invoke();
        }
    }

    public float FinishUsedTime => IsCompleted ? FinishTiming - InitTiming : -1;

    /// <summary>True once the loader has been disposed; it is then no longer in its kind's table.</summary>
    internal bool IsDisposed { get; private set; }

    bool IAsyncOperation.isDone => IsCompleted;

    /// <summary>
    /// The shared loader of kind <typeparamref name="T"/> for <paramref name="url"/> (or, with
    /// <paramref name="forceCreateNew"/>, a new unshared one), holding one more reference.
    /// </summary>
    public static T AutoNew<T>(string url, LoaderDelgate? callback = null, bool forceCreateNew = false, params object?[] initArgs)
        where T : AbstractResourceLoader, new()
    {
        var pool = Loaders.Pool;
        if (!pool.TryGetValue(typeof(T), out var typeDict))
        {
            typeDict = new Dictionary<string, AbstractResourceLoader>(StringComparer.Ordinal);
            pool[typeof(T)] = typeDict;
        }

        if (string.IsNullOrEmpty(url))
        {
            Log.Error("[{0}:AutoNew]url为空", typeof(T).Name);
        }

        var key = url ?? "";
        T loader;
        if (!forceCreateNew && typeDict.TryGetValue(key, out var existing))
        {
            loader = (T)existing;
            if (loader.RefCount < 0)
            {
                Log.Error("Error RefCount!");
            }
        }
        else
        {
            loader = new T();
            loader._home = Loaders;
            if (!forceCreateNew)
            {
                typeDict[key] = loader;
            }

            loader.IsForceNew = forceCreateNew;
            loader.Init(key, initArgs ?? []);
        }

        loader.RefCount++;
        if (UnUsesLoaders.Remove(loader))
        {
            loader.Revive();
        }

        loader.AddCallback(callback);
        return loader;
    }

    /// <summary>Runs <see cref="DoGarbageCollect"/> when the interval has passed since the last collection (or there was none).</summary>
    public static void CheckGcCollect() => LoaderGcTrigger.Tick();

    /// <summary>Disposes every loader that has waited at reference count 0 until now.</summary>
    public static void DoGarbageCollect()
    {
        var now = Time.realtimeSinceStartup;
        foreach (var (loader, since) in UnUsesLoaders)
        {
            if (since <= now)
            {
                CacheLoaderToRemoveFromUnUsed.Add(loader);
            }
        }

        for (var i = CacheLoaderToRemoveFromUnUsed.Count - 1; i >= 0; i--)
        {
            var loader = CacheLoaderToRemoveFromUnUsed[i];
            UnUsesLoaders.Remove(loader);
            CacheLoaderToRemoveFromUnUsed.RemoveAt(i);
            loader.Dispose();
        }

        if (CacheLoaderToRemoveFromUnUsed.Count > 0)
        {
            Log.Error("[DoGarbageCollect]CacheLoaderToRemoveFromUnUsed muse be empty!!");
        }
    }

    /// <summary>The loader of kind <typeparamref name="T"/> kept for <paramref name="url"/>, or null.</summary>
    internal static T? Find<T>(string url)
        where T : AbstractResourceLoader =>
        Loaders.Pool.TryGetValue(typeof(T), out var typeDict) && typeDict.TryGetValue(url, out var loader) ? (T)loader : null;

    /// <summary>Queues a call-back for completion; on a completed loader it runs at once.</summary>
    public void AddCallback(LoaderDelgate? callback)
    {
        if (callback is null)
        {
            return;
        }

        if (IsCompleted)
        {
            if (ResultObject is null)
            {
                Log.Warning("Null ResultAsset {0}", Url);
            }

            callback(ResultObject is not null, ResultObject);
            return;
        }

        _afterFinishedCallbacks.Add(callback);
    }

    /// <summary>Gives up one reference; at 0 the loader waits for the next collection.</summary>
    public virtual void Release()
    {
        if (IsReadyDisposed && Application.isDebugBuild)
        {
            Log.Warning("[{0}]Too many dipose! {1}, Count: {2}", GetType().Name, Url, RefCount);
        }

        RefCount--;
        if (RefCount > 0)
        {
            return;
        }

        if (RefCount < 0)
        {
            if (Application.isDebugBuild)
            {
                Log.Error("[{3}]RefCount< 0, {0} : {1}, NowRefCount: {2}, Will be fix to 0", GetType().Name, Url, RefCount, GetType());
            }

            RefCount = 0;
        }

        if (Home.Unused.ContainsKey(this))
        {
            Log.Error("[{1}]UnUsesLoader exists: {0}", Url, GetType().Name);
        }
        else
        {
            Home.Unused[this] = Time.realtimeSinceStartup;
        }

        IsReadyDisposed = true;
        OnReadyDisposed();
    }

    public virtual void Release(bool gcNow)
    {
        Release();
        if (gcNow)
        {
            DoGarbageCollect();
        }
    }

    /// <summary>Disposes the loader now, whatever its count (which should be 1).</summary>
    public virtual void ForceDispose()
    {
        if (RefCount != 1)
        {
            Log.Warning("[ForceDisose]Use force dispose to dispose loader, recommend this loader RefCount == 1");
        }

        Dispose();
    }

    protected virtual void Revive() => IsReadyDisposed = false;

    /// <summary>Resets the loader for <paramref name="url"/>; each kind then starts its task.</summary>
    protected virtual void Init(string url, object?[] args)
    {
        InitTiming = Time.realtimeSinceStartup;
        ResultObject = null;
        IsReadyDisposed = false;
        IsCompleted = false;
        IsError = false;
        Url = url;
        Progress = 0;
    }

    /// <summary>Completes the loader, once, and tells every waiting call-back.</summary>
    protected virtual void OnFinish(object? resultObj)
    {
        ResultObject = resultObj;
        var result = IsReadyDisposed ? null : resultObj;
        FinishTiming = Time.realtimeSinceStartup;
        Progress = 1;
        IsError = result is null;
        IsCompleted = true;
        var callbacks = _afterFinishedCallbacks.ToArray();
        _afterFinishedCallbacks.Clear();
        foreach (var callback in callbacks)
        {
            callback(IsSuccess, result);
        }

        if (IsReadyDisposed)
        {
            Log.Warning("[BaseResourceLoader:OnFinish]时，准备Disposed {0}", Url);
        }

        // Disposed while still loading: the clean-up that was skipped then must free what arrived.
        if (IsDisposed)
        {
            DoDispose();
        }
    }

    protected virtual void OnReadyDisposed()
    {
    }

    /// <summary>The kind's clean-up; runs once the loader is disposed and has completed.</summary>
    protected virtual void DoDispose()
    {
    }

    /// <summary>Starts a loading task on the loaders' own host; every loader's work runs through here, as one resumable task per load.</summary>
    protected internal static Coroutine StartTask(System.Collections.IEnumerator routine) => LoaderTaskHost.Get().StartCoroutine(routine);

    /// <summary>What the loaders of the run share.</summary>
    private protected static LoaderState Loaders => HostRun.Current.Loaders;

    // A loader goes back to the tables of the run that made it, even when released after that run.
    private LoaderState Home => _home ??= Loaders;

    private void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        IsDisposed = true;
        Home.Unused.Remove(this);
        DisposeEvent?.Invoke();
        if (!IsForceNew)
        {
            if (Home.Pool.TryGetValue(GetType(), out var typeDict) && typeDict.TryGetValue(Url, out var kept) && ReferenceEquals(kept, this))
            {
                typeDict.Remove(Url);
            }
            else
            {
                Log.Warning("[{0}:Dispose]No Url: {1}, Cur RefCount: {2}", GetType().Name, Url, RefCount);
            }
        }

        if (IsCompleted)
        {
            DoDispose();
        }
    }
}

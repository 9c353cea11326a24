namespace Felt;

/// <summary>A loaded scene: a named, ordered list of root objects.</summary>
public sealed class Scene
{
    private static int _nextHandle;
    private readonly List<SceneObject> _roots = new();

    internal Scene(string name, string path, bool holdsAssets = false)
    {
        HoldsAssets = holdsAssets;
        this.name = name;
        this.path = path;
        handle = Interlocked.Increment(ref _nextHandle);
    }

    public string name { get; }

    /// <summary>Where the scene came from: its registered name, a template path or a bundle scene path.</summary>
    public string path { get; }

    public int handle { get; }

    public bool isLoaded { get; internal set; } = true;

    /// <summary>
    /// The hidden scene of templates loaded as assets: its objects keep their own active flags
    /// but are never active in the hierarchy, so no behaviour of a template ever runs.
    /// </summary>
    internal bool HoldsAssets { get; }

    public int rootCount => _roots.Count;

    internal List<SceneObject> RootObjectsView => _roots;

    /// <summary>The live root objects, in order.</summary>
    public SceneObject[] GetRootObjects() => _roots.Where(r => !r.IsDestroyed).ToArray();

    public bool IsValid() => isLoaded;

    public override string ToString() => name;

    internal void AddRoot(SceneObject so)
    {
        so.RootScene = this;
        _roots.Add(so);
    }

    internal void RemoveRoot(SceneObject so)
    {
        _roots.Remove(so);
        so.RootScene = null;
    }

    internal int IndexOfRoot(SceneObject so) => _roots.IndexOf(so);

    internal void MoveRoot(SceneObject so, int index)
    {
        if (!_roots.Remove(so))
        {
            return;
        }

        _roots.Insert(Math.Clamp(index, 0, _roots.Count), so);
    }
}

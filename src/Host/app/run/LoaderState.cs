using Felt;
using Hexcore;

namespace Casino.Host;

/// <summary>
/// What the loaders share in a run: one loader per kind and path, those waiting for collection,
/// the behaviour their tasks run on, and what each kind keeps for all of its loads (the platform
/// manifest, the web queue, the scene loaded last).
/// </summary>
internal sealed class LoaderState
{
    public Dictionary<Type, Dictionary<string, AbstractResourceLoader>> Pool { get; } = new();

    /// <summary>Loaders at reference count 0 and the real time they got there.</summary>
    public Dictionary<AbstractResourceLoader, float> Unused { get; } = new(ReferenceEqualityComparer.Instance);

    /// <summary>Scratch list of one collection.</summary>
    public List<AbstractResourceLoader> ToRemove { get; } = new();

    /// <summary>Real time of the last collection; -1 before the first.</summary>
    public float LastGcTime { get; set; } = -1;

    public bool HasPreloadedManifest { get; set; }

    public AssetBundle? MainBundle { get; set; }

    public AssetBundleManifest? Manifest { get; set; }

    public Action<string>? NewAssetBundleLoader { get; set; }

    public Action<AssetBundleLoader>? AssetBundleLoaderError { get; set; }

    /// <summary>The priority the next asynchronous bundle opening gets.</summary>
    public int NextParsePriority { get; set; } = 1;

    public CAssetBundleParserMode ParserMode { get; set; } = CAssetBundleParserMode.Sync;

    public Func<string, byte[], byte[]> BundleBytesFilter { get; set; } = static (_, bytes) => bytes;

    /// <summary>The behaviour the loaders' tasks run on, beside the resource module.</summary>
    public LoaderTaskHost? Tasks { get; set; }

    /// <summary>The task that starts waiting web loads; null while none wait.</summary>
    public Coroutine? WebMonitor { get; set; }

    public int WebLoadingCount { get; set; }

    public Stack<HxWWWLoader> WebWaiting { get; } = new();

    public Action<string>? WebFinished { get; set; }

    public SceneLoader? PreviousScene { get; set; }

    public bool IsLoadSceneAdditive { get; set; }
}

using System.Collections;
using Casino.Host;
using Felt;
using Felt.Spine;
using Felt.UI;
using Hexcore;

/// <summary>
/// Turns the three files of a skeleton animation (skeleton JSON, atlas text, atlas picture) into
/// skeleton data once per path, keeps it, and makes a new canvas skeleton renderer from it on each
/// request. Animations come from the built-in resources or from the download folders; downloaded
/// ones can be loaded ahead of use, as a counted batch or through a background queue. Entries stay
/// until <see cref="clearCache"/>.
/// </summary>
public partial class SkeletonCacheManager : Behaviour
{
    /// <summary>Given to every renderer the manager makes; set on the scene object or by scripts.</summary>
    public Material? defaultMaterial;

    public Dictionary<string, SkeletonData> m_pSkeletonDataDic = new(StringComparer.Ordinal);

    public int loadingDataCount;

    public List<string> slowLoadPaths = new();

    public bool isSlowLoading;

    public static SceneObject? m_pMainObject
    {
        get => Slot.MainObject;
        set => Slot.MainObject = value;
    }

    public static SkeletonCacheManager? m_pContainer
    {
        get => Slot.Container;
        set => Slot.Container = value;
    }

    private static InstanceSlot<SkeletonCacheManager> Slot => SkeletonCacheRun.Current.Slot;

    public static SkeletonCacheManager? getInstance() => Slot.Find(static main => main.GetComponent<SkeletonCacheManager>());

    /// <summary>Puts the run's single instance on the first scene's persistent object.</summary>
    public static SkeletonCacheManager AddTo(SceneObject persistentObject)
    {
        ArgumentNullException.ThrowIfNull(persistentObject);
        return persistentObject.GetComponent<SkeletonCacheManager>() ?? persistentObject.AddComponent<SkeletonCacheManager>();
    }

    public int getLoadingDataCount() => loadingDataCount;

    public bool hasCache(string path) => m_pSkeletonDataDic.ContainsKey(path);

    /// <summary>Empties the cache, or keeps only the entries whose key contains <paramref name="ignorePath"/>.</summary>
    public void clearCache(string? ignorePath = null)
    {
        if (string.IsNullOrEmpty(ignorePath))
        {
            m_pSkeletonDataDic.Clear();
            return;
        }

        foreach (var key in m_pSkeletonDataDic.Keys.ToList())
        {
            if (!key.Contains(ignorePath, StringComparison.Ordinal))
            {
                m_pSkeletonDataDic.Remove(key);
            }
        }
    }

    /// <summary>A new renderer over cached or built-in data; <paramref name="useShader"/> has no effect.</summary>
    public SkeletonGraphic NewSkeletonAnimationWithData(string skeletonPath, bool useShader)
    {
        ArgumentNullException.ThrowIfNull(skeletonPath);
        var key = AssetMapper.getFilePath(skeletonPath);
        if (!m_pSkeletonDataDic.TryGetValue(key, out var data))
        {
            var json = Felt.Resources.Load<TextAsset>(key)?.text;
            var atlasText = Felt.Resources.Load<TextAsset>(key + ".atlas")?.text;
            var texture = Felt.Resources.Load<Texture2D>(key);
            data = SpineBuild.Build(json, "resources/" + key, atlasText, "resources/" + key + ".atlas", texture, SpineBuild.NewMaterial());
            m_pSkeletonDataDic.Add(key, data);
        }

        return NewRenderer(data);
    }

    /// <summary>A new renderer over cached data or data read from the download folder now.</summary>
    public SkeletonGraphic NewSkeletonAnimationWithDataFromNet(string skeletonPath, bool useShader, bool isGame)
    {
        ArgumentNullException.ThrowIfNull(skeletonPath);
        var key = AssetMapper.getFilePath(skeletonPath);
        var data = m_pSkeletonDataDic.TryGetValue(key, out var cached) ? cached : loadDownloadSpineData(key, isGame);
        return NewRenderer(data);
    }

    /// <summary>
    /// Reads the three downloaded files now and caches the data under the path as given. A missing
    /// file, data the runtime refuses, or a path already cached raise an error and change nothing.
    /// </summary>
    public SkeletonData loadDownloadSpineData(string skeletonPath, bool isGame)
    {
        ArgumentNullException.ThrowIfNull(skeletonPath);
        var folder = DownloadFolder(isGame);
        var atlasFile = folder + skeletonPath + ".atlas.txt";
        var atlasText = File.ReadAllText(atlasFile);
        var texture = new Texture2D(2, 2, GameUtil.getTextureFormat(), false) { name = SpineBuild.LastComponent(skeletonPath) };
        try
        {
            var pngFile = folder + skeletonPath + ".png";
            if (!texture.LoadImage(File.ReadAllBytes(pngFile)))
            {
                throw new SpineDataException($"{pngFile}: not a picture that can be decoded.");
            }

            var material = SpineBuild.NewMaterial();
            var jsonFile = folder + skeletonPath + ".json";
            var json = File.ReadAllText(jsonFile);
            var data = SpineBuild.Build(json, jsonFile, atlasText, atlasFile, texture, material);
            m_pSkeletonDataDic.Add(skeletonPath, data);
            return data;
        }
        catch
        {
            // Nothing of a refused load is kept.
            Felt.Object.Destroy(texture);
            throw;
        }
    }

    protected override void Awake() => m_pMainObject = sceneObject;

    /// <summary>The download folder of the skins manager, or the game manager's Resources folder; ends in "/".</summary>
    private static string DownloadFolder(bool isGame)
    {
        if (isGame)
        {
            var game = DownloadMngForGame.getInstance() ?? throw new InvalidOperationException("The game download manager is not running, so downloaded skeletons cannot be found.");
            return game.GetLocalPath() + "/Resources/";
        }

        var skins = DownloadMng.getInstance() ?? throw new InvalidOperationException("The download manager is not running, so downloaded skeletons cannot be found.");
        return skins.GetLocalPath() + "/";
    }

    private SkeletonGraphic NewRenderer(SkeletonData data)
    {
        var so = new SceneObject("spine", typeof(RectTransform));
        var graphic = so.AddComponent<SkeletonGraphic>();
        graphic.skeletonDataAsset = data;
        graphic.material = defaultMaterial;
        graphic.timeScale = 1f;
        graphic.raycastTarget = false;
        graphic.Initialize(true);
        graphic.MatchRectTransformWithBounds();
        return graphic;
    }
}

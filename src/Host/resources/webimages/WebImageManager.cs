using Casino.Host;
using Felt;
using Felt.Lua;
using Felt.Tweening;
using Felt.UI;

/// <summary>
/// Pictures by URL for canvas images: downloaded once into the image cache folder as PNG, kept in
/// memory as sprites once shown, and put into an image at once or by a task that loads or downloads
/// first. While a task runs the image keeps what it showed; a failed download leaves it so.
/// </summary>
public sealed partial class WebImageManager : Behaviour
{
    private const float FadeSeconds = 0.3f;

    [NonSerialized]
    public Dictionary<string, Sprite> m_pSpriteDic = new(StringComparer.Ordinal);

    private WebImageCache? _cache;

    public static WebImageManager? Instance
    {
        get => MediaState.Current.WebImages;
        set => MediaState.Current.WebImages = value;
    }

    /// <summary>The persistent data folder followed by "/ImageCache/".</summary>
    public string ImageCachePath => Cache.Folder;

    private WebImageCache Cache => _cache ??= MakeCache();

    /// <summary>Puts the run's single instance on the first scene's persistent object.</summary>
    public static WebImageManager AddTo(SceneObject persistentObject)
    {
        ArgumentNullException.ThrowIfNull(persistentObject);
        return persistentObject.GetComponent<WebImageManager>() ?? persistentObject.AddComponent<WebImageManager>();
    }

    /// <summary>Shows the picture now when it is in memory or on disk; otherwise downloads it and shows it when it arrives.</summary>
    public void SetSynchWebImage(string url, Image? image = null, bool isNativeSize = false, float width = 0, float height = 0, bool fadeIn = false)
    {
        if (IsMissing(image))
        {
            return;
        }

        if (m_pSpriteDic.TryGetValue(url, out var cached))
        {
            LoadTexture(image, cached, isNativeSize, width, height, fadeIn);
            return;
        }

        if (!Cache.Holds(url))
        {
            StartCoroutine(DownloadForImage(url, image!, isNativeSize, width, height, fadeIn));
            return;
        }

        if (ReadCacheFile(url) is { } texture)
        {
            LoadTexture(image, SetterSprite(texture), isNativeSize, width, height, fadeIn);
        }
    }

    public void SetAsyncWebImage(string url, Image? image = null, bool isNativeSize = false, float width = 0, float height = 0, bool fadeIn = true)
    {
        if (IsMissing(image))
        {
            return;
        }

        if (m_pSpriteDic.TryGetValue(url, out var cached))
        {
            LoadTexture(image, cached, isNativeSize, width, height, fadeIn);
            return;
        }

        StartCoroutine(Cache.Holds(url)
            ? LoadLocalForImage(url, image!, isNativeSize, width, height, fadeIn)
            : DownloadForImage(url, image!, isNativeSize, width, height, fadeIn));
    }

    public void SetAsyncImage(string url, Image? image, bool isNativeSize = false) => SetAsyncWebImage(url, image, isNativeSize, 0, 0, true);

    public void SetAsyncWebImage(string url, RawImage? rawImage) =>
        StartCoroutine(Cache.Holds(url) ? LoadLocalForRawImage(url, rawImage) : DownloadForRawImage(url, rawImage));

    public void SetAsyncImage(string url, RawImage? rawImage) => SetAsyncWebImage(url, rawImage);

    /// <summary>Makes sure the cache file exists, then calls <paramref name="retFunc"/> with the URL (and the error text on failure).</summary>
    public void startDownloadWebImage(string url, LuaFunction? retFunc)
    {
        if (Cache.Holds(url))
        {
            retFunc?.Call(url);
            return;
        }

        StartCoroutine(DownloadOnly(url, retFunc));
    }

    /// <summary>The cache file's full name, whether or not it exists.</summary>
    public string getImageLocalPath(string url) => Cache.FileOf(url);

    /// <summary>A sprite of the cached picture, not kept; none without a file. Never downloads.</summary>
    public Sprite? getWebImageSprite(string imgUrl) =>
        Cache.Holds(imgUrl) && ReadCacheFile(imgUrl) is { } texture ? TexturePackerLoader.WholeSprite(texture, SpriteMeshType.Tight) : null;

    /// <summary>Puts a sprite into an image, fading it in and sizing it as asked; a missing image or sprite is left alone.</summary>
    public void LoadTexture(Image? image, Sprite? sprite, bool isNativeSize, float width, float height, bool fadeIn)
    {
        if (IsMissing(image) || sprite is null || sprite.IsDestroyed)
        {
            return;
        }

        image!.sprite = sprite;
        if (fadeIn)
        {
            image.TweenAlpha(1f, FadeSeconds);
        }

        if (isNativeSize)
        {
            image.SetNativeSize();
            return;
        }

        if (width > 0)
        {
            image.rectTransform.sizeDelta = new Vector2(width, height > 0 ? height : width);
        }
    }

    /// <summary>Puts a texture into a raw image and always fades it in.</summary>
    public void LoadTexture(RawImage? rawImage, Texture2D? texture)
    {
        if (IsMissing(rawImage) || texture is null || texture.IsDestroyed)
        {
            return;
        }

        rawImage!.texture = texture;
        rawImage.TweenAlpha(1f, FadeSeconds);
    }

    protected override void Awake()
    {
        Instance = this;
        _ = Cache;
    }

    private static bool IsMissing(Felt.Object? target) => target is null || target.IsDestroyed;

    private static Sprite SetterSprite(Texture2D texture) => TexturePackerLoader.WholeSprite(texture, SpriteMeshType.FullRect);

    private static WebImageCache MakeCache()
    {
        var folder = Application.persistentDataPath + "/ImageCache/";
        Directory.CreateDirectory(folder);
        return new WebImageCache(folder);
    }

    private Texture2D? ReadCacheFile(string url)
    {
        var texture = TexturePackerLoader.DecodeDeviceTexture(File.ReadAllBytes(Cache.FileOf(url)), url);
        if (texture is not null)
        {
            texture.name = Path.GetFileName(Cache.FileOf(url));
        }

        return texture;
    }

    private void Remember(string url, Sprite sprite) => m_pSpriteDic.TryAdd(url, sprite);
}

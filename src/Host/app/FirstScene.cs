using Casino.Host;
using Felt;
using Felt.UI;

namespace Hexcore;

/// <summary>
/// The desktop player's first scene: the entry's persistent object "Game" with its loading screen
/// ("Canvas", "Canvas/Image" with the built-in picture, "Canvas/Logo"), and the entry itself.
/// </summary>
public static class FirstScene
{
    public const string Name = "Boot";

    /// <summary>The built-in loading picture and logo, resource paths in the app package.</summary>
    public const string BackgroundPicture = "Loading/Background";

    public const string LogoPicture = "Loading/Logo";

    /// <summary>
    /// Starts decoding the loading screen's pictures on the thread pool, for a player that opens its
    /// window meanwhile; the first scene then makes its textures without decoding them.
    /// </summary>
    public static void DecodePicturesAhead(AppPackage package)
    {
        ArgumentNullException.ThrowIfNull(package);
        package.DecodeAhead(BackgroundPicture);
        package.DecodeAhead(LogoPicture);
    }

    /// <summary>The first scene of a player whose host run starts with <paramref name="options"/>.</summary>
    public static Action<Scene> With(HostOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        return scene =>
        {
            HostRun.Start(Player.Current ?? throw new InvalidOperationException("The first scene is built by a running player."), options);
            Build(scene);
        };
    }

    /// <summary>Builds the scene in the run of the running player (made with the default options when none has started).</summary>
    public static void Build(Scene scene)
    {
        var root = new SceneObject("Game");
        var canvasObject = new SceneObject("Canvas", typeof(RectTransform));
        canvasObject.transform.SetParent(root.transform, false);
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = global::Game.DesignSize;
        scaler.matchWidthOrHeight = 0.5f;

        var picture = Child(canvasObject, "Image", BackgroundPicture);
        picture.raycastTarget = false;

        // The built-in picture is drawn for the landscape design size; it covers a window of any
        // shape, turned or not, instead of leaving bands above and below.
        var cover = picture.sceneObject.AddComponent<RatioFitter>();
        cover.aspectRatio = global::Game.DesignSize.x / global::Game.DesignSize.y;
        cover.aspectMode = RatioFitter.AspectMode.EnvelopeParent;
        var logo = Child(canvasObject, "Logo", LogoPicture);
        logo.transform.localPosition = new Vector3(0, 148, 0);
        logo.raycastTarget = false;

        MainController.AddTo(root);
        HostToLua.AddTo(root);
        UpdateObject.AddTo(root);
        TexturePackerLoader.AddTo(root);
        SkeletonCacheManager.AddTo(root);
        WebImageManager.AddTo(root);
        LoadImageHelper.AddTo(root);
        SoundManager.AddTo(root);
        FontManager.AddTo(root);
        ParticleCacheManager.AddTo(root);
        ScreenShotManager.AddTo(root);
        DownloadMng.AddTo(root);
        DownloadMngForGame.AddTo(root);
        DownloadMngForHallIcon.AddTo(root);
        DownloadMngForCollection.AddTo(root);
        ResourceDownloadManager.AddTo(root);
        LogFileMng.AddTo(root);
        root.AddComponent<GameServiceClient>();
        RewardAdManager.AddTo(root);
        ITSAnalytics.AddTo(root);
        root.AddComponent<global::Game>();
    }

    private static Image Child(SceneObject parent, string name, string sprite)
    {
        var so = new SceneObject(name, typeof(RectTransform));
        so.transform.SetParent(parent.transform, false);
        var image = so.AddComponent<Image>();
        image.sprite = Felt.Resources.Load<Sprite>(sprite);
        if (image.sprite is null)
        {
            Log.Warning("The built-in loading picture '{0}' is missing from the app package; rebuild it with 'casino-tools pack'.", sprite);
        }

        image.SetNativeSize();
        return image;
    }
}

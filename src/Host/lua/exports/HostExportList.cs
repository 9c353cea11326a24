using Felt;
using Felt.UI;
using Hexcore;
using Hexcore.UI;

namespace Hexkit;

/// <summary>The host classes exported to the scripts, with the engine types that travel with them.</summary>
internal static class HostExportList
{
    public static readonly List<Type> Types =
    [
        // App shell and framework.
        typeof(Log),
        typeof(Hexcore.LogLevel),
        typeof(AppEngine),
        typeof(MainController),
        typeof(GameUtil),
        typeof(LuaModule),
        typeof(LoadLuaFiles),
        typeof(CocosStateBehaviour),
        typeof(HostToLua),
        typeof(UpdateObject),
        typeof(Coroutine_Runner),
        typeof(CCoroutineState),
        typeof(Cookie),
        typeof(HxBehaviour),
        typeof(HxTool),
        typeof(HxAsync),

        // Windows and widgets.
        typeof(UIModule),
        typeof(UIController),
        typeof(LuaUIController),
        typeof(BezierUtils),
        typeof(ButtonSP),
        typeof(FrameAnimation),
        typeof(PageView),

        // Resources and loaders.
        typeof(HxResourceModule),
        typeof(AssetMapper),
        typeof(LoaderMode),
        typeof(AssetBundleLoader),
        typeof(AssetFileLoader),
        typeof(InstanceAssetLoader),
        typeof(StaticAssetLoader),
        typeof(SceneLoader),
        typeof(SkeletonCacheManager),

        // Media: sprite sheets and sprites.
        typeof(TexturePackerLoader),
        typeof(SpriteLoader),
        typeof(HxSpriteAtlasLoader),
        typeof(SpriteAtlas),

        // Media: web images.
        typeof(WebImageManager),
        typeof(LoadImageHelper),

        // Media: sound, with the two audio sources the scripts read and write.
        typeof(SoundManager),
        typeof(AudioSource),

        // Media: fonts, particles and screenshots.
        typeof(FontManager),
        typeof(ParticleCacheManager),
        typeof(ScreenShotManager),
        typeof(ParticleSystem),

        // Downloads and the log folder.
        typeof(DownloadMng),
        typeof(DownloadMngForGame),
        typeof(DownloadMngForCollection),
        typeof(DownloadMngForHallIcon),
        typeof(AssetModel),
        typeof(ResourceDownloadManager),
        typeof(LogFileMng),

        // The game-server client, and the library types the scripts build requests with.
        typeof(GameServiceClient),
        typeof(ServiceClientForTest),
        typeof(NetStatus),
        typeof(Rooms.DataObject),
        typeof(Rooms.DataArray),
        typeof(Rooms.ByteArray),

        // Store, ads, social network and analytics.
        typeof(IAPManager),
        typeof(ProductDef),
        typeof(InitializationStatus),
        typeof(MarketProduct),
        typeof(IAPSettings),
        typeof(Casino.Platform.StoreItem),
        typeof(Casino.Platform.PurchaseFailureReason),
        typeof(RewardAdManager),
        typeof(FacebookManager),
        typeof(Casino.Platform.SocialResult),
        typeof(SignInWithApple),
        typeof(FirebaseManager),
        typeof(ITSAnalytics),

        // Engine types the host classes hand out.
        typeof(AssetBundle),
        typeof(Felt.Spine.SkeletonGraphic),
        typeof(Felt.Spine.SkeletonData),
        typeof(Felt.Spine.Skeleton),
        typeof(Felt.Spine.Bone),
        typeof(Felt.Spine.Slot),
        typeof(Felt.Spine.AnimationState),
        typeof(Felt.Spine.TrackEntry),
        typeof(Felt.Spine.SpineEvent),

        // What the bundle's asynchronous loads hand back, so that scripts can read their results.
        typeof(AsyncOperation),
        typeof(AssetBundleCreateRequest),
        typeof(AssetBundleRequest),
        typeof(Mask),
        typeof(RectMask2D),
        typeof(ContentSizeFitter),
        typeof(UIEvent),
    ];

    public static readonly List<Type> ByReflection =
    [
        typeof(UIModule),
        typeof(LuaBehaivourExtensions),
    ];
}

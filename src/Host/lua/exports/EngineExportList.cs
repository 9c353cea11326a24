using Felt;
using Felt.EventSystems;
using Felt.Networking;
using Felt.Tweening;
using Felt.UI;

namespace Hexkit;

/// <summary>The engine and tweening types the scripts use, and the members kept from them.</summary>
internal static class EngineExportList
{
    public static readonly List<Type> Types =
    [
        typeof(Vector2),
        typeof(Vector3),
        typeof(Quaternion),
        typeof(Color),
        typeof(Rect),
        typeof(KeyCode),
        typeof(EngineLog),
        typeof(RuntimePlatform),
        typeof(EventSystem),
        typeof(RectTransformUtility),
        typeof(Graphic),
        typeof(Component),
        typeof(Felt.Object),
        typeof(Application),
        typeof(SceneObject),
        typeof(Transform),
        typeof(RectTransform),
        typeof(Time),
        typeof(WebRequest),
        typeof(DownloadHandler),
        typeof(Preferences),
        typeof(Input),
        typeof(Screen),
        typeof(Resources),
        typeof(Shader),
        typeof(Material),
        typeof(SystemInfo),
        typeof(SceneManager),
        typeof(Scene),
        typeof(BaseEventData),
        typeof(Mathf),
        typeof(AudioClip),
        typeof(Text),
        typeof(CanvasGroup),
        typeof(Canvas),
        typeof(Button),
        typeof(Toggle),
        typeof(Sprite),
        typeof(Font),
        typeof(Slider),
        typeof(Image),
        typeof(RawImage),
        typeof(Dropdown),
        typeof(LayoutUtility),
        typeof(LayoutElement),
        typeof(LayoutRebuilder),
        typeof(VerticalLayoutGroup),
        typeof(GUIUtility),
        typeof(MaskableGraphic),
        typeof(SpriteState),

        // Scripts see a host object through its nearest exported type: the behaviours scripts are
        // handed (Awake(self, behaviour)) show enabled and their tasks, pointer listeners the pointer.
        typeof(Behaviour),
        typeof(PointerEventData),

        // Wait objects, so that scripts can hand them to Coroutine_Runner.YieldAndCallback.
        typeof(WaitForSeconds),
        typeof(WaitForSecondsRealtime),
        typeof(WaitForEndOfFrame),
    ];

    public static readonly List<Type> Tweening =
    [
        typeof(Tween),
        typeof(Sequence),
        typeof(Tweener<float>),
        typeof(Ease),
        typeof(LoopType),
        typeof(RotateMode),
        typeof(Tweens),
        typeof(TransformTweens),
        typeof(UITweens),
        typeof(TweenSettings),
    ];

    /// <summary>
    /// Editor-only, obsolete or platform-missing members, as (type full name, member name). The engine
    /// leaves most of them out altogether; these name the types that exist here.
    /// </summary>
    public static readonly List<List<string>> BlackList =
    [
        ["Felt.UI.Graphic", "OnRebuildRequested"],
        ["Felt.UI.Text", "OnRebuildRequested"],
        ["Felt.Input", "IsJoystickPreconfigured"],
        ["Felt.Texture2D", "alphaIsTransparency"],
        ["Felt.Behaviour", "runInEditMode"],
        ["System.IO.FileInfo", "GetAccessControl"],
        ["System.IO.FileInfo", "SetAccessControl"],
        ["System.IO.DirectoryInfo", "GetAccessControl"],
        ["System.IO.DirectoryInfo", "SetAccessControl"],
    ];
}

using Felt;
using Felt.EventSystems;
using Felt.UI;

namespace Casino.Sandbox;

/// <summary>
/// A sheet of the sandbox drawn over the game: its own screen canvas above every window, a shade
/// that keeps clicks from the game, and a panel in the middle with texts, pictures and buttons.
/// It survives scene loads and goes when it is closed.
/// </summary>
internal sealed class Sheet
{
    /// <summary>Above the windows and the engine's drop-down lists.</summary>
    public const int SortingOrder = 32000;

    private readonly SheetArt _art;

    public Sheet(string name, SheetArt art, Vector2 panelSize, bool fullWindow = false)
    {
        _art = art;
        EnsureEventSystem();
        Root = new SceneObject("SandboxSheet " + name, typeof(RectTransform), typeof(Canvas), typeof(CanvasScaler), typeof(GraphicRaycaster));
        Felt.Object.DontDestroyOnLoad(Root);
        var canvas = Root.GetComponent<Canvas>()!;
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        canvas.sortingOrder = SortingOrder;
        var scaler = Root.GetComponent<CanvasScaler>()!;
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(DesignSize.Width, DesignSize.Height);
        scaler.matchWidthOrHeight = 0.5f;

        var shade = Rect("Shade", Root.transform, Vector2.zero, Vector2.one, Vector2.zero, Vector2.zero, typeof(Image));
        shade.GetComponent<Image>()!.color = fullWindow ? new Color(0.03f, 0.02f, 0.08f, 1f) : new Color(0.03f, 0.02f, 0.08f, 0.72f);

        Panel = Rect("Panel", Root.transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), -panelSize / 2, panelSize / 2, typeof(Image));
        var image = Panel.GetComponent<Image>()!;
        image.sprite = art.Panel;
        image.type = Image.Type.Sliced;
    }

    public SceneObject Root { get; }

    public RectTransform Panel { get; }

    public bool IsOpen => !Root.IsDestroyed;

    /// <summary>A line of text across the panel, <paramref name="top"/> units below its top edge.</summary>
    public Text Label(string name, string text, float top, float height, int size, Color32 color, FontStyle style = FontStyle.Normal, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var rt = Rect(name, Panel, new Vector2(0, 1), new Vector2(1, 1), new Vector2(28, -top - height), new Vector2(-28, -top));
        var label = rt.sceneObject.AddComponent<Text>();
        label.font = Font.Default;
        label.text = text;
        label.fontSize = size;
        label.color = color;
        label.alignment = alignment;
        label.fontStyle = style;
        label.raycastTarget = false;
        return label;
    }

    /// <summary>A button of the panel: its rectangle from the panel's centre, gold for the main action.</summary>
    public Button Button(string name, string text, Vector2 center, Vector2 size, bool primary, Action onClick)
    {
        var rt = Rect(name, Panel, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), center - (size / 2), center + (size / 2), typeof(Image), typeof(Button));
        var image = rt.GetComponent<Image>()!;
        image.sprite = primary ? _art.Gold : _art.Violet;
        image.type = Image.Type.Sliced;
        var button = rt.GetComponent<Button>()!;
        button.targetGraphic = image;
        button.onClick.AddListener(() => onClick());
        var label = Rect(name + " label", rt, Vector2.zero, Vector2.one, new Vector2(8, 4), new Vector2(-8, -2)).sceneObject.AddComponent<Text>();
        label.font = Font.Default;
        label.text = text;
        label.fontSize = (int)Math.Min(30, size.y * 0.45f);
        label.color = primary ? Palette.DarkText : Palette.LightText;
        label.alignment = TextAnchor.MiddleCenter;
        label.fontStyle = FontStyle.Bold;
        label.raycastTarget = false;
        return button;
    }

    /// <summary>A picture of the panel, its rectangle from the panel's centre.</summary>
    public Image Picture(string name, Sprite? sprite, Vector2 center, Vector2 size, Color? tint = null)
    {
        var rt = Rect(name, Panel, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), center - (size / 2), center + (size / 2), typeof(Image));
        var image = rt.GetComponent<Image>()!;
        image.sprite = sprite ?? _art.Badge;
        image.color = tint ?? Color.white;
        image.raycastTarget = false;
        return image;
    }

    /// <summary>The named element of the sheet (a button, a label), for tests and tools that click through it.</summary>
    public RectTransform? Find(string name) => Find(Root.transform, name);

    public void Close()
    {
        if (!Root.IsDestroyed)
        {
            Felt.Object.Destroy(Root);
        }
    }

    internal static RectTransform Rect(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax, params Type[] components)
    {
        var so = new SceneObject(name, [typeof(RectTransform), .. components]);
        var rt = (RectTransform)so.transform;
        rt.SetParent(parent, false);
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.offsetMin = offsetMin;
        rt.offsetMax = offsetMax;
        return rt;
    }

    private static RectTransform? Find(Transform parent, string name)
    {
        for (var i = 0; i < parent.childCount; i++)
        {
            var child = parent.GetChild(i);
            if (child.name == name && child is RectTransform rt)
            {
                return rt;
            }

            if (Find(child, name) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    private static void EnsureEventSystem()
    {
        if (EventSystem.current is not null)
        {
            return;
        }

        var events = new SceneObject("EventSystem", typeof(EventSystem), typeof(StandaloneInputModule));
        Felt.Object.DontDestroyOnLoad(events);
    }
}

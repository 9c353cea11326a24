using Felt.EventSystems;
using Felt.Rendering;
using Felt.UI;

namespace Felt.Tests.UI;

/// <summary>A headless player with an event system and one overlay canvas, and helpers to build UI under it.</summary>
public sealed class UIScene : IDisposable
{
    public UIScene(int width = 1334, int height = 750)
    {
        Renderer = new RecordingRenderer(width, height);
        Player = new Player(new PlayerOptions { UsePreferences = false, Backend = new HeadlessBackend { Renderer = Renderer } });
        var es = new SceneObject("EventSystem", typeof(EventSystem), typeof(StandaloneInputModule));
        EventSystem = es.GetComponent<EventSystem>()!;
        Canvas = NewCanvas("Canvas", 0);
    }

    public Player Player { get; }

    public RecordingRenderer Renderer { get; }

    public TestInputSource Input => Player.TestInput!;

    public EventSystem EventSystem { get; }

    public Canvas Canvas { get; }

    public RectTransform Root => (RectTransform)Canvas.transform;

    public Canvas NewCanvas(string name, int sortingOrder)
    {
        var so = new SceneObject(name, typeof(RectTransform), typeof(Canvas), typeof(GraphicRaycaster));
        var canvas = so.GetComponent<Canvas>()!;
        canvas.sortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>A child rect at a position (its centre, relative to the parent's centre) with a size.</summary>
    public static RectTransform Rect(string name, Transform parent, Vector2 position, Vector2 size, params Type[] components)
    {
        var so = new SceneObject(name, [typeof(RectTransform), .. components]);
        var rt = (RectTransform)so.transform;
        rt.SetParent(parent, false);
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return rt;
    }

    /// <summary>A child that fills its parent.</summary>
    public static RectTransform Stretch(string name, Transform parent, params Type[] components)
    {
        var rt = Rect(name, parent, Vector2.zero, Vector2.zero, components);
        rt.anchorMin = Vector2.zero;
        rt.anchorMax = Vector2.one;
        rt.sizeDelta = Vector2.zero;
        return rt;
    }

    public static Image Image(string name, Transform parent, Vector2 position, Vector2 size, Color? color = null)
    {
        var image = Rect(name, parent, position, size, typeof(Image)).GetComponent<Image>()!;
        image.color = color ?? Color.white;
        return image;
    }

    /// <summary>The screen point of a position relative to the canvas centre.</summary>
    public Vector2 Screen(Vector2 fromCentre) => new Vector2(Renderer.Width / 2f, Renderer.Height / 2f) + fromCentre;

    /// <summary>Runs frames until the input script has played and one more frame after.</summary>
    public void Play(int extraFrames = 1) => Player.RunFrames(Input.PendingFrames + extraFrames);

    public void Dispose() => Player.Dispose();
}

using BenchmarkDotNet.Attributes;
using Felt;
using Felt.EventSystems;
using Felt.Rendering;
using Felt.UI;

namespace Felt.Bench.UI;

/// <summary>
/// One headless frame of a screen of about 500 UI elements (rows of an image, a text and a
/// button in layout groups inside a scroll view): input, event system, layout, mesh rebuilds
/// and the draw list, into a recording renderer that only counts.
/// </summary>
[MemoryDiagnoser]
public class CanvasFrameBench
{
    private Player? _player;
    private TestInputSource? _input;
    private ScrollRect? _scroll;
    private Text? _counter;
    private int _frame;

    /// <summary>Rows of five elements each (row, image, text, button, button label).</summary>
    [Params(100)]
    public int Rows { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var renderer = new RecordingRenderer(1334, 750, keepCalls: false);
        _player = new Player(new PlayerOptions { UsePreferences = false, Backend = new HeadlessBackend { Renderer = renderer } });
        _input = _player.TestInput;
        new SceneObject("EventSystem", typeof(EventSystem), typeof(StandaloneInputModule));
        var canvas = new SceneObject("Canvas", typeof(RectTransform), typeof(Canvas), typeof(CanvasScaler), typeof(GraphicRaycaster));
        var scaler = canvas.GetComponent<CanvasScaler>()!;
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1334, 750);

        var view = Child("Scroll", canvas.transform, typeof(Image), typeof(ScrollRect));
        view.sizeDelta = new Vector2(900, 700);
        var viewport = Child("Viewport", view, typeof(RectMask2D));
        Stretch(viewport);
        var content = Child("Content", viewport, typeof(VerticalLayoutGroup), typeof(ContentSizeFitter));
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(1, 1);
        content.pivot = new Vector2(0.5f, 1);
        content.sizeDelta = Vector2.zero;
        var column = content.GetComponent<VerticalLayoutGroup>()!;
        column.spacing = 4;
        column.childForceExpandHeight = false;
        content.GetComponent<ContentSizeFitter>()!.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var font = Font.Default;
        for (var i = 0; i < Rows; i++)
        {
            var row = Child($"Row{i}", content, typeof(HorizontalLayoutGroup), typeof(LayoutElement));
            row.GetComponent<LayoutElement>()!.preferredHeight = 60;
            var h = row.GetComponent<HorizontalLayoutGroup>()!;
            h.spacing = 8;
            h.padding = new RectOffset(8, 8, 4, 4);
            Child("Icon", row, typeof(Image)).GetComponent<Image>()!.color = new Color(0.2f, 0.6f, 1f, 1f);
            var text = Child("Label", row, typeof(Text)).GetComponent<Text>()!;
            text.font = font;
            text.fontSize = 20;
            text.text = $"Row {i}: a line of text";
            var button = Child("Button", row, typeof(Image), typeof(Button));
            var label = Child("Text", button, typeof(Text)).GetComponent<Text>()!;
            Stretch((RectTransform)label.transform);
            label.font = font;
            label.text = "Play";
            label.alignment = TextAnchor.MiddleCenter;
            if (i == 0)
            {
                _counter = label;
            }
        }

        _scroll = view.GetComponent<ScrollRect>()!;
        _scroll.content = content;
        _scroll.viewport = viewport;
        _scroll.horizontal = false;
        _player.RunFrames(3);
        _input!.MoveTo(new Vector2(667, 375));
        _player.RunFrames(3);
    }

    [GlobalCleanup]
    public void Cleanup() => _player?.Dispose();

    /// <summary>Nothing changes: the pointer rests over the list. The goal is no allocation.</summary>
    [Benchmark(Baseline = true)]
    public void IdleFrame() => _player!.Step(1f / 60f);

    /// <summary>The content scrolls every frame: positions, clipping and culling change, meshes do not.</summary>
    [Benchmark]
    public void ScrollingFrame()
    {
        _frame++;
        _scroll!.verticalNormalizedPosition = 0.5f + (0.4f * MathF.Sin(_frame * 0.05f));
        _player!.Step(1f / 60f);
    }

    /// <summary>One text changes every frame: its mesh is rebuilt and its row laid out again.</summary>
    [Benchmark]
    public void OneTextChangesFrame()
    {
        _frame++;
        _counter!.text = (_frame & 1) == 0 ? "Play" : "Stop";
        _player!.Step(1f / 60f);
    }

    private static RectTransform Child(string name, Transform parent, params Type[] components)
    {
        var so = new SceneObject(name, [typeof(RectTransform), .. components]);
        var rt = (RectTransform)so.transform;
        rt.SetParent(parent, false);
        return rt;
    }

    private static void Stretch(RectTransform rt)
    {
        rt.anchorMin = Vector2.zero;
        rt.anchorMax = Vector2.one;
        rt.sizeDelta = Vector2.zero;
    }
}

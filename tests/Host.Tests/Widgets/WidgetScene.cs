using Felt;
using Felt.EventSystems;
using Felt.UI;

namespace Host.Tests.Widgets;

/// <summary>A headless player with an event system and an overlay canvas of 1334×750 pixels, one unit a pixel, with the log recorded.</summary>
internal sealed class WidgetScene : IDisposable
{
    private readonly List<(string Text, LogType Type)> _logs = new();

    public WidgetScene()
    {
        Player = new Player(new PlayerOptions { UsePreferences = false });
        _ = new SceneObject("EventSystem", typeof(EventSystem), typeof(StandaloneInputModule));
        var canvas = new SceneObject("Canvas", typeof(RectTransform), typeof(Canvas), typeof(GraphicRaycaster));
        Root = (RectTransform)canvas.transform;
        EngineLog.logMessageReceived += OnLog;
    }

    public Player Player { get; }

    public TestInputSource Input => Player.TestInput!;

    public RectTransform Root { get; }

    public Vector2 Centre => new(667, 375);

    public IEnumerable<string> Warnings => _logs.Where(l => l.Type == LogType.Warning).Select(l => l.Text);

    public static RectTransform Rect(string name, Transform parent, Vector2 position, Vector2 size, params Type[] components)
    {
        var so = new SceneObject(name, [typeof(RectTransform), .. components]);
        var rt = (RectTransform)so.transform;
        rt.SetParent(parent, false);
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return rt;
    }

    public static Sprite Sprite(int width, int height) =>
        Felt.Sprite.Create(new Texture2D(width, height), new Rect(0, 0, width, height), new Vector2(0.5f, 0.5f));

    /// <summary>Runs frames of <paramref name="dt"/> until the input script has played, then <paramref name="extraFrames"/> more.</summary>
    public void Play(float dt, int extraFrames = 1) => Player.RunFrames(Input.PendingFrames + extraFrames, dt);

    public void Dispose()
    {
        EngineLog.logMessageReceived -= OnLog;
        Player.Dispose();
    }

    private void OnLog(string text, string stack, LogType type) => _logs.Add((text, type));
}

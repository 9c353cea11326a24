using Felt.Rendering;
using Felt.UI;

namespace Felt.Spine.Tests;

public sealed class PlainRendererTests
{
    /// <summary>A renderer that knows nothing of blend modes, as an older back end would be.</summary>
    private sealed class PlainRenderer : IRenderer
    {
        public int Calls { get; private set; }

        public int Width => 200;

        public int Height => 200;

        public void BeginFrame(Color clearColor) => Calls = 0;

        public void SetTranslation(Vector2 offset)
        {
        }

        public void SetScissor(RectInt? rect)
        {
        }

        public void DrawMesh(Texture2D? texture, ReadOnlySpan<UIVertex> vertices, ReadOnlySpan<int> indices) => Calls++;

        public void EndFrame()
        {
        }

        public Color32[]? ReadScreenPixels(out int width, out int height)
        {
            (width, height) = (200, 200);
            return null;
        }

        public void ReleaseTexture(Texture2D texture)
        {
        }
    }

    [Fact]
    public void Without_blend_modes_slots_draw_normally_in_one_batch_and_the_canvas_says_so_once()
    {
        var renderer = new PlainRenderer();
        var warnings = new List<string>();
        void OnLog(string text, string stack, LogType type)
        {
            if (type == LogType.Warning)
            {
                warnings.Add(text);
            }
        }

        EngineLog.logMessageReceived += OnLog;
        try
        {
            using var player = new Player(new PlayerOptions { UsePreferences = false, Backend = new HeadlessBackend { Renderer = renderer } });
            var data = Fixtures.Load(Fixtures.Json(
                """{ "name": "root" }""",
                """{ "name": "a", "bone": "root", "attachment": "a" }, { "name": "b", "bone": "root", "attachment": "b", "blend": "screen" }""",
                """{ "name": "default", "attachments": { "a": { "a": { "path": "a" } }, "b": { "b": { "path": "b" } } } }"""));
            var canvas = new SceneObject("Canvas", typeof(RectTransform), typeof(Canvas));
            var so = new SceneObject("spine", typeof(RectTransform));
            so.transform.SetParent(canvas.transform, false);
            var graphic = so.AddComponent<SkeletonGraphic>();
            graphic.skeletonDataAsset = data;
            graphic.Initialize(true);
            player.RunFrames(3);

            Assert.Equal(1, renderer.Calls);
            Assert.Single(warnings, w => w.Contains("cannot blend by Screen", StringComparison.Ordinal));
        }
        finally
        {
            EngineLog.logMessageReceived -= OnLog;
        }
    }
}

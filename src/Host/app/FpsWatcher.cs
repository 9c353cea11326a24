using System.Globalization;
using Felt;
using Felt.UI;
using Hexkit;

namespace Hexcore;

/// <summary>The frame-rate and script-memory read-out in the top-left corner, made only when asked for.</summary>
public sealed class FpsWatcher
{
    private readonly Text _label;
    private int _frames;
    private long _frameCounter;
    private double _lastMeasure;
    private string? _fpsText;
    private string? _memoryText;

    public FpsWatcher(float sensitivity)
    {
        Sensitivity = sensitivity;
        var canvasObject = new SceneObject("__FPSCanvas__", typeof(RectTransform));
        Felt.Object.DontDestroyOnLoad(canvasObject);
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        var textObject = new SceneObject("FPSText", typeof(RectTransform));
        textObject.transform.SetParent(canvasObject.transform, false);
        var rect = (RectTransform)textObject.transform;
        rect.anchorMin = rect.anchorMax = rect.pivot = new Vector2(0, 1);
        rect.localPosition = Vector3.zero;
        rect.sizeDelta = new Vector2(300, 100);
        _label = textObject.AddComponent<Text>();
        _label.font = Font.Default;
        _lastMeasure = Time.realtimeSinceStartupAsDouble;
        Log.Debug("create fps canvas");
    }

    public float Sensitivity { get; }

    /// <summary>The smoothed value of the last <see cref="Watch"/>.</summary>
    public float Value { get; private set; }

    /// <summary>The frame rate of the last measurement.</summary>
    public float Fps { get; private set; }

    internal string LabelText => _label.text;

    /// <summary>Called every frame: measures the frame rate every tenth of a second and the memory every 30 frames.</summary>
    public void OnUIUpdate()
    {
        _frames++;
        _frameCounter++;
        var now = Time.realtimeSinceStartupAsDouble;
        var elapsed = now - _lastMeasure;
        if (elapsed > 0.1)
        {
            Fps = (float)(_frames / elapsed);
            _fpsText = string.Format(CultureInfo.InvariantCulture, "FPS: {0}", (int)Fps);
            _frames = 0;
            _lastMeasure = now;
        }

        if (_frameCounter % 30 == 0 || _fpsText is null || _memoryText is null)
        {
            var kb = LuaModule.Instance.ENV.MemoryInUse / 1024.0;
            _memoryText = string.Format(CultureInfo.InvariantCulture, "Memory: {0:F3}KB", kb);
            _label.text = _memoryText + "\n" + _fpsText;
        }
    }

    /// <summary>Exponential smoothing of <paramref name="value"/>, formatted.</summary>
    public string Watch(string format, float value)
    {
        Value = (Value * Sensitivity) + ((1 - Sensitivity) * value);
        return string.Format(CultureInfo.InvariantCulture, format, Value);
    }
}

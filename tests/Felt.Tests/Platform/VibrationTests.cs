/*
 * Follows a vibration through to the vertices handed to the renderer, using a canvas with one
 * image and the headless player's recording renderer. The picture's resting place is measured
 * first, then compared with frames during and after the shake.
 */
using Felt.Rendering;
using Felt.UI;

namespace Felt.Tests.Platform;

public sealed class VibrationTests : IDisposable
{
    private readonly Player _player = Player.CreateHeadless();

    public void Dispose() => _player.Dispose();

    [Fact]
    public void A_vibration_shakes_the_drawn_picture_briefly_and_then_it_settles()
    {
        var canvas = new SceneObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        var panel = new SceneObject("Panel", typeof(RectTransform));
        panel.transform.SetParent(canvas.transform, false);
        panel.AddComponent<Image>();
        var renderer = (RecordingRenderer)_player.Renderer;

        // Steps one frame before reading, so every call advances time and sees freshly drawn
        // vertices.
        float FirstX()
        {
            _player.Step(1f / 60f);
            return renderer.LastFrame[0].Vertices[0].position.x;
        }

        var still = FirstX();
        Handheld.Vibrate();
        var moved = Enumerable.Range(0, 5).Select(_ => FirstX()).ToArray();
        // One clearly moved frame out of five is enough, as a shake may pass near the resting
        // point.
        Assert.Contains(moved, x => MathF.Abs(x - still) > 0.5f);
        _player.RunFrames(30, 1f / 60f);
        Assert.Equal(still, FirstX());
    }
}

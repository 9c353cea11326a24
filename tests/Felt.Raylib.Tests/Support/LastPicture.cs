namespace Felt.Raylib.Tests;

/// <summary>
/// Keeps each frame's finished picture, read at the end of the frame before the window shows it
/// (afterwards the window's back buffer holds nothing that can be read).
/// </summary>
public sealed class LastPicture : IFrameSystem
{
    private LastPicture()
    {
    }

    public Picture? Picture { get; private set; }

    /// <summary>Frames whose picture was read.</summary>
    public int Frames { get; private set; }

    public static LastPicture Of(Player player)
    {
        var grab = new LastPicture();
        player.AddSystem(FramePhase.EndOfFrame, grab);
        return grab;
    }

    public void RunPhase(FramePhase phase)
    {
        var pixels = Player.Current!.Renderer.ReadScreenPixels(out var w, out var h);
        Picture = pixels is null ? null : new Picture(w, h, pixels);
        Frames++;
    }
}

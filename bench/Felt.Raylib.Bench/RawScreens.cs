// The anchors draw with raylib itself, which the engine's code may not do.
#pragma warning disable RS0030

using Raylib_cs;
using RColor = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;
using RTexture = Raylib_cs.Texture2D;

namespace Felt.Raylib.Bench;

/// <summary>The same pictures drawn straight with Raylib-cs, grouped by texture: the floor the
/// engine's canvas is measured against.</summary>
internal sealed class RawScreens : IDisposable
{
    private readonly RTexture _sprite;
    private readonly RTexture _plate;

    public RawScreens()
    {
        _sprite = Load(SpriteScreen.Pixels(), 32);
        _plate = Load(UiScreen.PlatePixels(), 32);
    }

    public static void Frame(Action draw)
    {
        RL.BeginDrawing();
        RL.ClearBackground(RColor.Black);
        draw();
        RL.EndDrawing();
    }

    public void Sprites((Felt.Vector2 Position, float Angle)[] placement, int height)
    {
        var source = new Rectangle(0, 0, 32, 32);
        var origin = new System.Numerics.Vector2(SpriteScreen.Size / 2f, SpriteScreen.Size / 2f);
        var tint = new RColor(255, 255, 255, 204);
        foreach (var (p, angle) in placement)
        {
            RL.DrawTexturePro(_sprite, source, new Rectangle(p.x, height - p.y, SpriteScreen.Size, SpriteScreen.Size), origin, -angle, tint);
        }
    }

    /// <summary>Every plate (nine-sliced), then every label.</summary>
    public void Plates(IReadOnlyList<(Felt.Rect Rect, Felt.Color Color, string Text)> plates, int height)
    {
        var info = new NPatchInfo { Source = new Rectangle(0, 0, 32, 32), Left = 8, Top = 8, Right = 8, Bottom = 8, Layout = NPatchLayout.NinePatch };
        foreach (var (r, c, _) in plates)
        {
            Felt.Color32 c32 = c;
            RL.DrawTextureNPatch(_plate, info, new Rectangle(r.x, height - r.yMax, r.width, r.height), System.Numerics.Vector2.Zero, 0, new RColor(c32.r, c32.g, c32.b, c32.a));
        }

        var font = RL.GetFontDefault();
        foreach (var (r, _, text) in plates)
        {
            var size = RL.MeasureTextEx(font, text, 14, 1);
            RL.DrawTextEx(font, text, new System.Numerics.Vector2(r.center.x - (size.X / 2), height - r.center.y - (size.Y / 2)), 14, 1, RColor.Black);
        }
    }

    /// <summary>The idle floor: a raw window at 60 frames a second clearing and drawing a line of
    /// text; the processor time it takes over <paramref name="seconds"/>, in cores.</summary>
    public static double IdleCores(double seconds)
    {
        RL.SetTargetFPS(60);
        void Frame() => RawScreens.Frame(() => RL.DrawText("Log in as guest", 40, 40, 20, RColor.RayWhite));
        var warm = System.Diagnostics.Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < 1)
        {
            Frame();
        }

        using var self = System.Diagnostics.Process.GetCurrentProcess();
        var cpu0 = self.TotalProcessorTime;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            Frame();
        }

        self.Refresh();
        return (self.TotalProcessorTime - cpu0).TotalSeconds / clock.Elapsed.TotalSeconds;
    }

    public void Dispose()
    {
        RL.UnloadTexture(_sprite);
        RL.UnloadTexture(_plate);
    }

    private static RTexture Load(Felt.Color32[] pixels, int size)
    {
        var image = RL.GenImageColor(size, size, RColor.Blank);
        var texture = RL.LoadTextureFromImage(image);
        RL.UnloadImage(image);

        // The engine keeps rows bottom first; raylib top first.
        var rows = new RColor[size * size];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var p = pixels[((size - 1 - y) * size) + x];
                rows[(y * size) + x] = new RColor(p.r, p.g, p.b, p.a);
            }
        }

        RL.UpdateTexture(texture, rows);

        // The engine's textures sample bilinear unless told otherwise; raylib's default is nearest.
        RL.SetTextureFilter(texture, TextureFilter.Bilinear);
        return texture;
    }
}

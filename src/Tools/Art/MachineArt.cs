using Felt;

namespace Casino.Tools.Art;

/// <summary>
/// Each slot machine's art and sounds, written into content/art/games/NAME/ where its game package's
/// bundle definitions pick them up: the symbols (sharp and blurred), the background, the free-spins
/// background, the reel frame, the coin of the win burst and the sounds.
/// </summary>
internal static class MachineArt
{
    public const string Folder = "art/games";

    private sealed record Look(Color32 Top, Color32 Bottom, Color32 Light, Color32 FreeTop, Color32 FreeBottom, float Root, float Tempo);

    private static readonly Dictionary<string, Look> Looks = new(StringComparer.Ordinal)
    {
        ["luckysevens"] = new(Palette.DeepViolet, Palette.NightIndigo, Palette.Ruby, Palette.Hex(0x0F4C5C), Palette.Hex(0x07202A), 261.63f, 132),
        ["goldrush"] = new(Palette.Hex(0x4A2A12), Palette.Hex(0x1C0F06), Palette.GoldShadow, Palette.Hex(0x1F5F3A), Palette.Hex(0x0A2414), 220f, 112),
    };

    public static IReadOnlyList<string> Write(string contentFolder, int seed, Font font, Action<Raster, string> save)
    {
        var files = new List<string>();
        foreach (var (machine, symbols) in SymbolArt.Machines)
        {
            var folder = Path.Combine(contentFolder, Folder, machine);
            Directory.CreateDirectory(Path.Combine(folder, "symbols"));
            Directory.CreateDirectory(Path.Combine(folder, "blur"));
            foreach (var id in symbols)
            {
                var sharp = SymbolArt.Draw(machine, id, font);
                save(sharp, Path.Combine(folder, "symbols", id));
                save(SymbolArt.Blurred(sharp), Path.Combine(folder, "blur", id));
            }

            var look = Looks[machine];
            save(Background(seed, look.Top, look.Bottom, look.Light), Path.Combine(folder, "background"));
            save(Background(seed + 1, look.FreeTop, look.FreeBottom, Palette.Gold), Path.Combine(folder, "freespins_background"));
            save(Frame(), Path.Combine(folder, "frame"));
            save(WidgetArt.Coin(48), Path.Combine(folder, "coin"));
            foreach (var (name, wav) in SoundArt.Machine(look.Root, look.Tempo, seed))
            {
                var path = Path.Combine(folder, name + ".wav");
                File.WriteAllBytes(path, wav);
                files.Add(path);
            }
        }

        return files;
    }

    /// <summary>A quarter-size picture the window stretches over the screen: the gradient, soft lights and sparkles.</summary>
    private static Raster Background(int seed, Color32 top, Color32 bottom, Color32 light)
    {
        const int w = 667, h = 375;
        var random = new Random(seed);
        var r = new Raster(w, h);
        r.VerticalGradient(top, bottom);
        r.Glow(new Vector2(w * 0.5f, h * 0.55f), h * 0.7f, Palette.Mix(top, Palette.Cream, 0.25f).WithAlpha(0.45f));
        r.Glow(new Vector2(w * 0.08f, h * 0.1f), h * 0.4f, light.WithAlpha(0.22f));
        r.Glow(new Vector2(w * 0.92f, h * 0.1f), h * 0.4f, light.WithAlpha(0.22f));
        for (var i = 0; i < 60; i++)
        {
            var p = new Vector2((float)random.NextDouble() * w, (float)random.NextDouble() * h);
            var alpha = 0.2f + ((float)random.NextDouble() * 0.5f);
            r.Star(p, 2.5f + ((float)random.NextDouble() * 3), 1, 4, Palette.Gold.WithAlpha(alpha));
        }

        return r;
    }

    /// <summary>The reels' frame, nine-sliced by a 36-pixel border: a gold rim around a dark window.</summary>
    private static Raster Frame()
    {
        const int size = 128;
        var r = new Raster(size, size);
        r.RoundedRect(new Rect(0, 0, size, size), 30, t => Color.Lerp(Palette.Hex(0xB87A0E), Palette.Hex(0xFFE27A), t));
        r.RoundedRect(new Rect(6, 6, size - 12, size - 12), 26, Palette.GoldShadow);
        r.RoundedRect(new Rect(12, 12, size - 24, size - 24), 22, Palette.NightIndigo.WithAlpha(0.92f));
        return r;
    }
}

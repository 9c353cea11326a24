namespace Casino.Tools.Sheets;

/// <summary>
/// Packs pictures into one page: the smallest power-of-two page (by area, then width) on which
/// MaxRects places them all, the largest pictures first. Each sprite gets its extrusion around it
/// and the padding beyond that, so filtering never samples a neighbour.
/// </summary>
internal static class SheetPacker
{
    private const int MinSide = 16;

    public static SheetLayout Pack(IReadOnlyList<SheetPicture> pictures, SheetOptions options)
    {
        ArgumentNullException.ThrowIfNull(pictures);
        ArgumentNullException.ThrowIfNull(options);
        if (options.Padding < 0 || options.Extrude < 0)
        {
            throw new ArgumentException("Padding and extrusion are whole numbers of pixels, 0 or more.", nameof(options));
        }

        var order = pictures
            .OrderByDescending(p => Math.Max(p.Width, p.Height))
            .ThenByDescending(p => p.Width * p.Height)
            .ThenBy(p => p.Name, StringComparer.Ordinal)
            .ToList();
        foreach (var size in Sizes(options.MaxSize))
        {
            if (TryPack(order, size.Width, size.Height, options) is { } places)
            {
                return new SheetLayout(size.Width, size.Height, places);
            }
        }

        throw new InvalidOperationException(
            $"The {pictures.Count} pictures do not fit on one {options.MaxSize}x{options.MaxSize} sheet; split them into several sheet folders.");
    }

    private static List<(SheetPicture, Cell)>? TryPack(List<SheetPicture> order, int width, int height, SheetOptions options)
    {
        // The page's last row and column need no padding after them, so the bin is larger by one padding.
        var bin = new MaxRectsBin(width + options.Padding, height + options.Padding);
        var places = new List<(SheetPicture, Cell)>(order.Count);
        var border = 2 * options.Extrude;
        foreach (var picture in order)
        {
            if (!bin.TryPlace(picture.Width + border + options.Padding, picture.Height + border + options.Padding, out var cell))
            {
                return null;
            }

            places.Add((picture, new Cell(cell.X + options.Extrude, cell.Y + options.Extrude, picture.Width, picture.Height)));
        }

        return places;
    }

    private static IEnumerable<(int Width, int Height)> Sizes(int max)
    {
        var sides = new List<int>();
        for (var side = MinSide; side <= max; side *= 2)
        {
            sides.Add(side);
        }

        return sides.SelectMany(w => sides.Select(h => (w, h))).OrderBy(s => s.w * s.h).ThenByDescending(s => s.w);
    }
}

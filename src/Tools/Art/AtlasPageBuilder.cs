using System.Globalization;
using System.Text;

namespace Casino.Tools.Art;

/// <summary>Places pictures on one atlas page and writes the page's atlas text; regions are never rotated.</summary>
internal sealed class AtlasPageBuilder
{
    private readonly List<(string Name, int X, int Y, int W, int H)> _regions = new();

    public AtlasPageBuilder(string pageName, int width, int height)
    {
        PageName = pageName;
        Page = new Raster(width, height);
    }

    public string PageName { get; }

    public Raster Page { get; }

    /// <summary>Copies <paramref name="picture"/> with its top-left corner at (x, y) in page pixels counted from the top.</summary>
    public void Place(string name, Raster picture, int x, int y)
    {
        if (x < 0 || y < 0 || x + picture.Width > Page.Width || y + picture.Height > Page.Height)
        {
            throw new ArgumentOutOfRangeException(nameof(picture), $"The picture \"{name}\" does not fit on the page at {x}, {y}.");
        }

        for (var py = 0; py < picture.Height; py++)
        {
            // Rasters keep the bottom row first; atlas rows count from the top.
            var row = Page.Height - 1 - (y + (picture.Height - 1 - py));
            for (var px = 0; px < picture.Width; px++)
            {
                Page[x + px, row] = picture[px, py];
            }
        }

        _regions.Add((name, x, y, picture.Width, picture.Height));
    }

    public string AtlasText()
    {
        var sb = new StringBuilder();
        sb.Append(PageName).Append(".png\n");
        sb.Append(CultureInfo.InvariantCulture, $"size: {Page.Width}, {Page.Height}\nfilter: Linear, Linear\n");
        foreach (var (name, x, y, w, h) in _regions)
        {
            sb.Append(name).Append('\n');
            sb.Append(CultureInfo.InvariantCulture, $"bounds: {x}, {y}, {w}, {h}\n");
        }

        return sb.ToString();
    }
}

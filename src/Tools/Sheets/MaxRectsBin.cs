namespace Casino.Tools.Sheets;

/// <summary>
/// One page of the MaxRects packer (best short side fit): the free space is kept as maximal
/// rectangles, each placement splits those it overlaps, and rectangles inside others are dropped.
/// Every choice breaks ties by list order, so the same input always gives the same layout.
/// </summary>
internal sealed class MaxRectsBin
{
    private readonly List<Cell> _free = new();

    public MaxRectsBin(int width, int height)
    {
        _free.Add(new Cell(0, 0, width, height));
    }

    /// <summary>Places a <paramref name="width"/> by <paramref name="height"/> cell (origin top-left); false when it fits nowhere.</summary>
    public bool TryPlace(int width, int height, out Cell placed)
    {
        placed = default;
        var bestShort = int.MaxValue;
        var bestLong = int.MaxValue;
        foreach (var free in _free)
        {
            if (free.Width < width || free.Height < height)
            {
                continue;
            }

            var leftX = free.Width - width;
            var leftY = free.Height - height;
            var shortSide = Math.Min(leftX, leftY);
            var longSide = Math.Max(leftX, leftY);
            if (shortSide < bestShort || (shortSide == bestShort && longSide < bestLong))
            {
                placed = new Cell(free.X, free.Y, width, height);
                bestShort = shortSide;
                bestLong = longSide;
            }
        }

        if (bestShort == int.MaxValue)
        {
            return false;
        }

        Split(placed);
        Prune();
        return true;
    }

    private void Split(Cell used)
    {
        var count = _free.Count;
        for (var i = 0; i < count; i++)
        {
            var free = _free[i];
            if (!free.Overlaps(used))
            {
                continue;
            }

            if (used.X > free.X)
            {
                _free.Add(new Cell(free.X, free.Y, used.X - free.X, free.Height));
            }

            if (used.Right < free.Right)
            {
                _free.Add(new Cell(used.Right, free.Y, free.Right - used.Right, free.Height));
            }

            if (used.Y > free.Y)
            {
                _free.Add(new Cell(free.X, free.Y, free.Width, used.Y - free.Y));
            }

            if (used.Bottom < free.Bottom)
            {
                _free.Add(new Cell(free.X, used.Bottom, free.Width, free.Bottom - used.Bottom));
            }

            _free[i] = default;
        }

        _free.RemoveAll(static c => c.Width == 0 || c.Height == 0);
    }

    private void Prune()
    {
        for (var i = 0; i < _free.Count; i++)
        {
            for (var j = i + 1; j < _free.Count; j++)
            {
                if (_free[j].Contains(_free[i]))
                {
                    _free.RemoveAt(i--);
                    break;
                }

                if (_free[i].Contains(_free[j]))
                {
                    _free.RemoveAt(j--);
                }
            }
        }
    }
}

using Felt;

namespace Felt.Raylib;

/// <summary>
/// Where small textures sit in the window's shared atlas pages: packed in rows (shelves), each
/// with a border of its edge pixels so filtered sampling at its edges reads what clamping would.
/// A page holds textures of one sampling group (point or filtered). When no page has room and no
/// more may be made, the page least recently drawn from is emptied for the newcomer; a page drawn
/// from in the current frame is never emptied, and the texture is then drawn on its own.
/// </summary>
/// <remarks>Space of a removed or resized texture is found again only when its page is emptied.</remarks>
internal sealed class AtlasPages
{
    public const int Border = 1;

    private readonly Dictionary<int, AtlasSlot> _slots = new();
    private readonly List<Page> _pages = new();

    public AtlasPages(int pageSize, int maxPages, int maxEntry)
    {
        PageSize = pageSize;
        MaxPages = maxPages;
        MaxEntry = Math.Min(maxEntry, pageSize - (2 * Border));
    }

    public int PageSize { get; }

    public int MaxPages { get; }

    /// <summary>The largest width and height a texture may have to go in.</summary>
    public int MaxEntry { get; }

    public int PageCount => _pages.Count;

    public int Count => _slots.Count;

    public bool Fits(int width, int height) => width > 0 && height > 0 && width <= MaxEntry && height <= MaxEntry;

    public bool TryGet(int key, out AtlasSlot slot) => _slots.TryGetValue(key, out slot);

    /// <summary>The sampling group a page holds now.</summary>
    public int GroupOf(int page) => _pages[page].Group;

    /// <summary>Notes that the page is drawn from in <paramref name="frame"/>.</summary>
    public void Touch(int page, long frame) => _pages[page].LastUsed = Math.Max(_pages[page].LastUsed, frame);

    /// <summary>Notes which version of the texture's pixels its slot holds now.</summary>
    public void SetVersion(int key, int version)
    {
        if (_slots.TryGetValue(key, out var slot))
        {
            _slots[key] = slot with { Version = version };
        }
    }

    public void Remove(int key)
    {
        if (_slots.Remove(key, out var slot))
        {
            _pages[slot.Page].Keys.Remove(key);
        }
    }

    /// <summary>
    /// Finds room for a texture of this size and group. <paramref name="pageReset"/> says the page
    /// is new or was just emptied (its group may have changed). False when every page is full and
    /// drawn from in this frame.
    /// </summary>
    public bool TryPlace(int key, int width, int height, int group, long frame, out AtlasSlot slot, out bool pageReset)
    {
        Remove(key);
        pageReset = false;
        slot = default;
        if (!Fits(width, height))
        {
            return false;
        }

        var page = -1;
        RectInt place = default;
        for (var i = 0; i < _pages.Count && page < 0; i++)
        {
            if (_pages[i].Group == group && _pages[i].TryPlace(width + (2 * Border), height + (2 * Border), PageSize, out place))
            {
                page = i;
            }
        }

        if (page < 0 && _pages.Count < MaxPages)
        {
            _pages.Add(new Page { Group = group });
            page = _pages.Count - 1;
            pageReset = true;
            _pages[page].TryPlace(width + (2 * Border), height + (2 * Border), PageSize, out place);
        }

        if (page < 0)
        {
            page = LeastRecentlyUsed(frame);
            if (page < 0)
            {
                return false;
            }

            Empty(page, group);
            pageReset = true;
            _pages[page].TryPlace(width + (2 * Border), height + (2 * Border), PageSize, out place);
        }

        slot = new AtlasSlot(page, new RectInt(place.x + Border, place.y + Border, width, height), -1);
        _slots[key] = slot;
        _pages[page].Keys.Add(key);
        Touch(page, frame);
        return true;
    }

    private int LeastRecentlyUsed(long frame)
    {
        var best = -1;
        for (var i = 0; i < _pages.Count; i++)
        {
            if (_pages[i].LastUsed < frame && (best < 0 || _pages[i].LastUsed < _pages[best].LastUsed))
            {
                best = i;
            }
        }

        return best;
    }

    private void Empty(int page, int group)
    {
        foreach (var key in _pages[page].Keys)
        {
            _slots.Remove(key);
        }

        _pages[page] = new Page { Group = group };
    }

    private sealed class Page
    {
        private int _shelfX;
        private int _shelfY;
        private int _shelfHeight;

        public int Group { get; init; }

        public long LastUsed { get; set; } = long.MinValue;

        public HashSet<int> Keys { get; } = new();

        public bool TryPlace(int width, int height, int size, out RectInt place)
        {
            place = default;
            int x = _shelfX, y = _shelfY, shelfHeight = _shelfHeight;
            if (x + width > size)
            {
                y += shelfHeight;
                x = 0;
                shelfHeight = 0;
            }

            if (y + height > size || width > size)
            {
                return false;
            }

            (_shelfX, _shelfY, _shelfHeight) = (x, y, shelfHeight);
            place = new RectInt(_shelfX, _shelfY, width, height);
            _shelfX += width;
            _shelfHeight = Math.Max(_shelfHeight, height);
            return true;
        }
    }
}

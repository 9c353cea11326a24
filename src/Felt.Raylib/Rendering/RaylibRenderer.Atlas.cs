using Felt;
using Felt.Rendering;
using Raylib_cs;

namespace Felt.Raylib;

public sealed unsafe partial class RaylibRenderer
{
    private const int AtlasPageSize = 2048;
    private const int AtlasMaxPages = 4;
    private const int AtlasMaxEntry = 512;
    private const int PointGroup = 0;
    private const int FilteredGroup = 1;

    private AtlasPages _atlas = new(AtlasPageSize, AtlasMaxPages, AtlasMaxEntry);
    private readonly List<uint> _pageIds = new();
    private Color32[] _blit = new Color32[64 * 64];
    private long _frameNumber;

    /// <summary>Textures that have a place in the shared atlas pages now.</summary>
    internal int AtlasTextureCount => _atlas.Count;

    /// <summary>
    /// Small clamped textures go into shared pages, so that meshes of different ones (a plate and
    /// its label's glyphs) drawn one after the other become one draw. Their texture coordinates
    /// must stay inside the texture: anything else (tiling) needs a texture of its own.
    /// </summary>
    private bool TryAtlas(Felt.Texture2D texture, ReadOnlySpan<UIVertex> vertices, out uint pageId, out System.Numerics.Vector4 uvMap)
    {
        pageId = 0;
        uvMap = default;
        if (texture.wrapMode != TextureWrapMode.Clamp || !_atlas.Fits(texture.width, texture.height) || !InsideTexture(vertices))
        {
            return false;
        }

        var key = texture.GetInstanceID();
        var group = texture.filterMode == FilterMode.Point ? PointGroup : FilteredGroup;
        if (!_atlas.TryGet(key, out var slot) || slot.Rect.width != texture.width || slot.Rect.height != texture.height || _atlas.GroupOf(slot.Page) != group)
        {
            if (!_atlas.TryPlace(key, texture.width, texture.height, group, _frameNumber, out slot, out var reset))
            {
                return false;
            }

            PreparePage(slot.Page, group, reset);
        }

        _atlas.Touch(slot.Page, _frameNumber);
        pageId = _pageIds[slot.Page];
        if (slot.Version != texture.Version)
        {
            Copy(texture, pageId, slot.Rect);
            _atlas.SetVersion(key, texture.Version);
        }

        float size = AtlasPageSize;
        uvMap = new System.Numerics.Vector4(slot.Rect.width / size, slot.Rect.x / size, slot.Rect.height / size, slot.Rect.y / size);
        return true;
    }

    private static bool InsideTexture(ReadOnlySpan<UIVertex> vertices)
    {
        foreach (ref readonly var v in vertices)
        {
            if (!(v.uv0.x >= 0f && v.uv0.x <= 1f && v.uv0.y >= 0f && v.uv0.y <= 1f))
            {
                return false;
            }
        }

        return true;
    }

    private void PreparePage(int page, int group, bool reset)
    {
        if (page == _pageIds.Count)
        {
            _pageIds.Add(Rlgl.LoadTexture(null, AtlasPageSize, AtlasPageSize, PixelFormat.UncompressedR8G8B8A8, 1));
        }

        if (reset)
        {
            var id = _pageIds[page];
            var filter = group == PointGroup ? Rlgl.TEXTURE_FILTER_NEAREST : Rlgl.TEXTURE_FILTER_LINEAR;
            Rlgl.TextureParameters(id, Rlgl.TEXTURE_MIN_FILTER, filter);
            Rlgl.TextureParameters(id, Rlgl.TEXTURE_MAG_FILTER, filter);
            Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_S, Rlgl.TEXTURE_WRAP_CLAMP);
            Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_T, Rlgl.TEXTURE_WRAP_CLAMP);
        }
    }

    /// <summary>Copies the texture's pixels into its slot, with a border repeating its edge pixels.</summary>
    private void Copy(Felt.Texture2D texture, uint pageId, RectInt rect)
    {
        int w = texture.width, h = texture.height, bw = w + (2 * AtlasPages.Border), bh = h + (2 * AtlasPages.Border);
        if (_blit.Length < bw * bh)
        {
            _blit = new Color32[bw * bh];
        }

        ReadOnlySpan<Color32> pixels = texture.PixelsView;
        for (var y = 0; y < bh; y++)
        {
            var row = pixels.Slice(Math.Clamp(y - AtlasPages.Border, 0, h - 1) * w, w);
            var target = _blit.AsSpan(y * bw, bw);
            row.CopyTo(target[AtlasPages.Border..]);
            for (var b = 0; b < AtlasPages.Border; b++)
            {
                target[b] = row[0];
                target[bw - 1 - b] = row[w - 1];
            }
        }

        fixed (Color32* data = _blit)
        {
            Rlgl.UpdateTexture(pageId, rect.x - AtlasPages.Border, rect.y - AtlasPages.Border, bw, bh, PixelFormat.UncompressedR8G8B8A8, data);
        }
    }

    private void ReleaseAtlas()
    {
        foreach (var id in _pageIds)
        {
            Rlgl.UnloadTexture(id);
        }

        _pageIds.Clear();
        _atlas = new AtlasPages(AtlasPageSize, AtlasMaxPages, AtlasMaxEntry);
    }
}

namespace Felt;

/// <summary>The numbers a sprite renderer needs: texture coordinates of the whole sprite and of its nine-slice centre.</summary>
public static class SpriteUtility
{
    /// <summary>The sprite's rectangle in normalised texture coordinates: x = left, y = bottom, z = right, w = top.</summary>
    public static Vector4 GetOuterUV(Sprite sprite)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        var r = sprite.textureRect;
        float w = sprite.texture.width, h = sprite.texture.height;
        return new Vector4(r.xMin / w, r.yMin / h, r.xMax / w, r.yMax / h);
    }

    /// <summary>The rectangle inside the borders, normalised: x = left, y = bottom, z = right, w = top.</summary>
    public static Vector4 GetInnerUV(Sprite sprite)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        var r = sprite.textureRect;
        var b = sprite.border;
        float w = sprite.texture.width, h = sprite.texture.height;
        return new Vector4((r.xMin + b.x) / w, (r.yMin + b.y) / h, (r.xMax - b.z) / w, (r.yMax - b.w) / h);
    }

    /// <summary>Transparent space trimmed from each side (x left, y bottom, z right, w top); nothing is trimmed here.</summary>
    public static Vector4 GetPadding(Sprite sprite)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        return Vector4.zero;
    }

    /// <summary>The smallest size a sliced sprite can be drawn at without its borders overlapping.</summary>
    public static Vector2 GetMinSize(Sprite sprite)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        return new Vector2(sprite.border.x + sprite.border.z, sprite.border.y + sprite.border.w);
    }
}

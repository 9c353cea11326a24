namespace Felt;

/// <summary>
/// A rectangle of a texture drawn as a picture: where it sits in the texture, where its pivot is,
/// how many pixels make one world unit and, for nine-slicing, how wide its fixed borders are.
/// </summary>
public sealed class Sprite : Object
{
    private Sprite(Texture2D texture, Rect rect, Vector2 pivotPixels, float pixelsPerUnit, uint extrude, SpriteMeshType meshType, Vector4 border)
    {
        this.texture = texture;
        this.rect = rect;
        pivot = pivotPixels;
        this.pixelsPerUnit = pixelsPerUnit;
        this.extrude = extrude;
        this.meshType = meshType;
        this.border = border;
        name = texture.name;
    }

    /// <summary>The texture the sprite is cut from.</summary>
    public Texture2D texture { get; }

    /// <summary>The sprite's rectangle in texture pixels, origin bottom-left.</summary>
    public Rect rect { get; }

    /// <summary>The rectangle the sprite occupies in its texture; sprites are never repacked, so this is <see cref="rect"/>.</summary>
    public Rect textureRect => rect;

    /// <summary>Where <see cref="textureRect"/> starts inside <see cref="rect"/>: nothing is trimmed, so zero.</summary>
    public Vector2 textureRectOffset => Vector2.zero;

    /// <summary>The pivot in pixels from the bottom-left corner of <see cref="rect"/>.</summary>
    public Vector2 pivot { get; }

    /// <summary>Fixed borders for nine-slicing, in pixels: x left, y bottom, z right, w top.</summary>
    public Vector4 border { get; }

    public float pixelsPerUnit { get; }

    public uint extrude { get; }

    public SpriteMeshType meshType { get; }

    /// <summary>False: sprites keep their own rectangle and are not moved into an atlas page.</summary>
    public bool packed => false;

    /// <summary>The sprite's box in world units around its pivot.</summary>
    public Bounds bounds
    {
        get
        {
            var size = new Vector3(rect.width / pixelsPerUnit, rect.height / pixelsPerUnit, 0f);
            var center = new Vector3(((rect.width * 0.5f) - pivot.x) / pixelsPerUnit, ((rect.height * 0.5f) - pivot.y) / pixelsPerUnit, 0f);
            return new Bounds(center, size);
        }
    }

    /// <summary>The four corners of the sprite in world units relative to the pivot (bottom-left, top-left, top-right, bottom-right).</summary>
    public Vector2[] vertices
    {
        get
        {
            var min = new Vector2(-pivot.x / pixelsPerUnit, -pivot.y / pixelsPerUnit);
            var max = new Vector2((rect.width - pivot.x) / pixelsPerUnit, (rect.height - pivot.y) / pixelsPerUnit);
            return [min, new Vector2(min.x, max.y), max, new Vector2(max.x, min.y)];
        }
    }

    /// <summary>Texture coordinates of <see cref="vertices"/>, normalised, origin bottom-left.</summary>
    public Vector2[] uv
    {
        get
        {
            var outer = SpriteUtility.GetOuterUV(this);
            return [new Vector2(outer.x, outer.y), new Vector2(outer.x, outer.w), new Vector2(outer.z, outer.w), new Vector2(outer.z, outer.y)];
        }
    }

    /// <summary>Two triangles over <see cref="vertices"/>.</summary>
    public ushort[] triangles => [0, 1, 2, 2, 3, 0];

    /// <summary>
    /// Makes a sprite from a rectangle of <paramref name="texture"/> (pixels, origin bottom-left) with a
    /// pivot given as a fraction of the rectangle (0..1) and nine-slice borders in pixels.
    /// </summary>
    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100, uint extrude = 0, SpriteMeshType meshType = SpriteMeshType.Tight, Vector4 border = default)
    {
        if (texture is null || texture.IsDestroyed)
        {
            throw new ArgumentNullException(nameof(texture), "A sprite needs a texture that exists.");
        }

        if (rect.width <= 0 || rect.height <= 0 || rect.xMin < 0 || rect.yMin < 0 || rect.xMax > texture.width || rect.yMax > texture.height)
        {
            throw new ArgumentException(
                $"The sprite rectangle {rect} does not fit inside the {texture.width}×{texture.height} texture \"{texture.name}\".", nameof(rect));
        }

        if (!(pixelsPerUnit > 0) || float.IsInfinity(pixelsPerUnit))
        {
            throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), pixelsPerUnit, "Pixels per unit must be a positive number.");
        }

        if (border.x < 0 || border.y < 0 || border.z < 0 || border.w < 0
            || border.x + border.z > rect.width || border.y + border.w > rect.height)
        {
            throw new ArgumentException($"The borders {border} do not fit inside a {rect.width}×{rect.height} sprite.", nameof(border));
        }

        var pivotPixels = new Vector2(pivot.x * rect.width, pivot.y * rect.height);
        return new Sprite(texture, rect, pivotPixels, pixelsPerUnit, extrude, meshType, border);
    }

    /// <summary>A new sprite with the same texture, rectangle, pivot and borders (what an atlas hands out).</summary>
    internal Sprite Copy() => new(texture, rect, pivot, pixelsPerUnit, extrude, meshType, border) { name = name };
}

namespace Felt;

/// <summary>
/// A 2D image. Pixels live in memory as RGBA32 (bottom row first, as game code indexes them);
/// <see cref="Apply"/> publishes changes to the renderer, which re-uploads when <see cref="Version"/> moves.
/// </summary>
public sealed class Texture2D : Texture
{
    private Color32[] _pixels;
    private int _width;
    private int _height;

    public Texture2D(int width, int height, TextureFormat textureFormat = TextureFormat.RGBA32, bool mipChain = false)
    {
        if (width <= 0 || height <= 0 || (long)width * height > 16384L * 16384L)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"A texture of {width}×{height} pixels is not possible.");
        }

        _width = width;
        _height = height;
        format = textureFormat;
        mipmap = mipChain;
        _pixels = new Color32[width * height];
    }

    public override int width => _width;

    public override int height => _height;

    /// <summary>The format that was asked for; the pixels are RGBA32 whatever it says.</summary>
    public TextureFormat format { get; private set; }

    public bool mipmap { get; private set; }

    public bool isReadable { get; private set; } = true;

    /// <summary>Moves every time the pixels are published; renderers compare it with what they uploaded.</summary>
    public int Version { get; private set; } = 1;

    /// <summary>The pixels, bottom row first; the live array (no copy) for renderers and encoders.</summary>
    internal Color32[] PixelsView => _pixels;

    public Color32[] GetPixels32() => (Color32[])_pixels.Clone();

    public Color[] GetPixels()
    {
        var result = new Color[_pixels.Length];
        for (var i = 0; i < result.Length; i++)
        {
            result[i] = _pixels[i];
        }

        return result;
    }

    public void SetPixels32(Color32[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        if (colors.Length != _pixels.Length)
        {
            throw new ArgumentException($"Expected {_pixels.Length} pixels, got {colors.Length}.", nameof(colors));
        }

        Array.Copy(colors, _pixels, colors.Length);
    }

    public void SetPixels(Color[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        if (colors.Length != _pixels.Length)
        {
            throw new ArgumentException($"Expected {_pixels.Length} pixels, got {colors.Length}.", nameof(colors));
        }

        for (var i = 0; i < colors.Length; i++)
        {
            _pixels[i] = colors[i];
        }
    }

    public Color GetPixel(int x, int y) => _pixels[Index(x, y)];

    public void SetPixel(int x, int y, Color color) => _pixels[Index(x, y)] = color;

    /// <summary>Publishes the pixel changes to the renderer.</summary>
    public void Apply(bool updateMipmaps = true, bool makeNoLongerReadable = false)
    {
        Version++;
        if (makeNoLongerReadable)
        {
            isReadable = false;
        }
    }

    /// <summary>Changes the size; the pixels are cleared.</summary>
    public bool Reinitialize(int newWidth, int newHeight)
    {
        if (newWidth <= 0 || newHeight <= 0)
        {
            return false;
        }

        _width = newWidth;
        _height = newHeight;
        _pixels = new Color32[newWidth * newHeight];
        Version++;
        return true;
    }

    internal void ReplacePixels(Color32[] pixels, int newWidth, int newHeight, TextureFormat? newFormat = null)
    {
        _pixels = pixels;
        _width = newWidth;
        _height = newHeight;
        format = newFormat ?? format;
        Version++;
    }

    /// <summary>Replaces size and pixels with a decoded PNG or JPEG; false (texture unchanged) for bytes it cannot read.</summary>
    public bool LoadImage(byte[] data, bool markNonReadable = false) => ImageConversion.LoadImage(this, data, markNonReadable);

    public byte[] EncodeToPNG() => ImageConversion.EncodeToPNG(this);

    public byte[] EncodeToJPG(int quality = 75) => ImageConversion.EncodeToJPG(this, quality);

    /// <summary>
    /// Copies a rectangle of the screen (pixels, origin bottom-left) into this texture at
    /// (<paramref name="destX"/>, <paramref name="destY"/>). Call it at the end of a frame, when the
    /// picture is finished; <see cref="Apply"/> then publishes the pixels.
    /// </summary>
    public void ReadPixels(Rect source, int destX, int destY, bool recalculateMipMaps = true)
    {
        var screen = ScreenPixels.Read(out var sw, out var sh)
            ?? throw new InvalidOperationException("This renderer cannot read back the screen; ReadPixels needs the window back end.");
        int x0 = (int)source.x, y0 = (int)source.y, w = (int)source.width, h = (int)source.height;
        if (w <= 0 || h <= 0 || x0 < 0 || y0 < 0 || x0 + w > sw || y0 + h > sh)
        {
            throw new ArgumentException($"The rectangle {source} is not inside the {sw}×{sh} screen.", nameof(source));
        }

        if (destX < 0 || destY < 0 || destX + w > _width || destY + h > _height)
        {
            throw new ArgumentException($"A {w}×{h} block at ({destX}, {destY}) does not fit in the {_width}×{_height} texture.", nameof(destX));
        }

        for (var row = 0; row < h; row++)
        {
            Array.Copy(screen, ((y0 + row) * sw) + x0, _pixels, ((destY + row) * _width) + destX, w);
        }
    }

    private int Index(int x, int y)
    {
        // Out-of-range reads clamp, as engines do with their default wrap.
        x = Math.Clamp(x, 0, _width - 1);
        y = Math.Clamp(y, 0, _height - 1);
        return (y * _width) + x;
    }

    protected override void OnDestroyed()
    {
        TextureReleased?.Invoke(this);
    }

    /// <summary>Raised when a texture is destroyed, so the renderer can free its copy.</summary>
    internal static event Action<Texture2D>? TextureReleased;
}

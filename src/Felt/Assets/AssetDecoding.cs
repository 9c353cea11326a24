/*
 * Turns raw bytes and JSON descriptions into textures, sprites, atlases and audio clips. The
 * methods share no state, and content they reject is reported as InvalidDataException naming the
 * asset. A sprite needs its texture first, and an atlas needs its finished sprites, so callers
 * build them in that order.
 */
using System.Text.Json;

namespace Felt;

/// <summary>Asset decoding shared by bundles and built-in resources.</summary>
internal static class AssetDecoding
{
    public static Texture2D Texture(byte[] bytes, string name)
    {
        var texture = new Texture2D(2, 2) { name = name };
        // The texture object exists before the bytes are known to be valid, so the failure path
        // destroys it before throwing.
        if (!texture.LoadImage(bytes))
        {
            Object.DestroyImmediate(texture);
            throw new InvalidDataException($"'{name}' is not a PNG or JPEG image");
        }

        return texture;
    }

    /// <summary>A texture from a picture decoded ahead, on a worker thread.</summary>
    public static Texture2D Texture(DecodedImage image, string name)
    {
        var texture = new Texture2D(2, 2) { name = name };
        image.ApplyTo(texture, markNonReadable: false);
        return texture;
    }

    /// <summary>A sprite from a description: rect [x, y, w, h] in pixels (default the whole texture), pivot [x, y] normalised, border [l, b, r, t], pixelsPerUnit.</summary>
    public static Sprite Sprite(Texture2D texture, JsonElement description, string name)
    {
        // These defaults hold for each property that is absent, and for all of them when the
        // description is not a JSON object.
        var rect = new Rect(0, 0, texture.width, texture.height);
        var pivot = new Vector2(0.5f, 0.5f);
        var border = Vector4.zero;
        var ppu = 100f;
        if (description.ValueKind == JsonValueKind.Object)
        {
            if (description.TryGetProperty("rect", out var r))
            {
                var f = Floats(r, 4, name);
                rect = new Rect(f[0], f[1], f[2], f[3]);
            }

            if (description.TryGetProperty("pivot", out var p))
            {
                var f = Floats(p, 2, name);
                pivot = new Vector2(f[0], f[1]);
            }

            if (description.TryGetProperty("border", out var b))
            {
                var f = Floats(b, 4, name);
                border = new Vector4(f[0], f[1], f[2], f[3]);
            }

            if (description.TryGetProperty("pixelsPerUnit", out var u))
            {
                ppu = u.GetSingle();
            }
        }

        // Checked after defaults and overrides are merged, before the sprite is created. On a
        // 64×64 texture, [32, 0, 40, 64] fails because xMax is 72, while [32, 0, 32, 64] just
        // fits.
        if (rect.xMin < 0 || rect.yMin < 0 || rect.xMax > texture.width || rect.yMax > texture.height || rect.width <= 0 || rect.height <= 0)
        {
            throw new InvalidDataException($"the sprite '{name}' reaches outside its {texture.width}×{texture.height} texture");
        }

        var sprite = Felt.Sprite.Create(texture, rect, pivot, ppu, 0, SpriteMeshType.Tight, border);
        sprite.name = name;
        return sprite;
    }

    public static SpriteAtlas Atlas(string name, List<Sprite> sprites)
    {
        if (sprites.Count == 0)
        {
            throw new InvalidDataException($"the atlas '{name}' lists no sprites");
        }

        // The first sprite supplies the atlas texture, which is why an empty list is rejected
        // above.
        return new SpriteAtlas(name, sprites[0].texture, sprites);
    }

    public static AudioClip Audio(byte[] bytes, string name, string? audioType)
    {
        // Both the enum names written by AssetBundleBuilder and short lower-case names are
        // accepted. Matching is case-sensitive, so "Mp3" or null ends as UNKNOWN, which is still
        // handed to the decoder.
        var type = audioType switch
        {
            "MPEG" or "mp3" => AudioType.MPEG,
            "WAV" or "wav" => AudioType.WAV,
            "OGGVORBIS" or "ogg" => AudioType.OGGVORBIS,
            _ => AudioType.UNKNOWN,
        };
        try
        {
            return AudioClip.Decode(name, bytes, type);
        }
        catch (AudioFormatException ex)
        {
            throw new InvalidDataException($"'{name}' is not playable audio ({ex.Message})", ex);
        }
    }

    /// <summary>
    /// The length must match exactly, so callers can index the result without further checks.
    /// </summary>
    private static float[] Floats(JsonElement e, int count, string name)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != count)
        {
            throw new InvalidDataException($"'{name}': expected {count} numbers");
        }

        return e.EnumerateArray().Select(x => x.GetSingle()).ToArray();
    }
}

namespace Felt;

/// <summary>One texture holding many named sprites (a sprite sheet).</summary>
public sealed class SpriteAtlas : Object
{
    private readonly List<Sprite> _sprites;
    private readonly Dictionary<string, Sprite> _byName = new(StringComparer.Ordinal);

    public SpriteAtlas(string name, Texture2D texture, IEnumerable<Sprite> sprites)
    {
        ArgumentNullException.ThrowIfNull(texture);
        ArgumentNullException.ThrowIfNull(sprites);
        this.name = name;
        this.texture = texture;
        _sprites = new List<Sprite>();
        foreach (var sprite in sprites)
        {
            if (sprite.texture != texture)
            {
                throw new ArgumentException($"The sprite \"{sprite.name}\" is cut from another texture than the atlas \"{name}\".", nameof(sprites));
            }

            _sprites.Add(sprite);
            _byName.TryAdd(sprite.name, sprite);
        }
    }

    public Texture2D texture { get; }

    public int spriteCount => _sprites.Count;

    /// <summary>A new sprite copied from the one named <paramref name="name"/>, or null when the atlas has none by that name.</summary>
    public Sprite? GetSprite(string name) => _byName.TryGetValue(name, out var sprite) ? sprite.Copy() : null;

    /// <summary>Fills <paramref name="sprites"/> with copies of the atlas's sprites; returns how many were written.</summary>
    public int GetSprites(Sprite[] sprites)
    {
        ArgumentNullException.ThrowIfNull(sprites);
        var count = Math.Min(sprites.Length, _sprites.Count);
        for (var i = 0; i < count; i++)
        {
            sprites[i] = _sprites[i].Copy();
        }

        return count;
    }

    /// <summary>Whether <paramref name="sprite"/> is cut from this atlas's texture.</summary>
    public bool CanBindTo(Sprite sprite) => sprite is not null && sprite.texture == texture;
}

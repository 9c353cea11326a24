/*
 * Bundles four optional sprites as a value that compares by its contents, which Selectable reads
 * when it swaps the sprite of its image.
 */
namespace Felt.UI;

/// <summary>The sprites of a control's states for the sprite-swap transition (null keeps the image's own sprite).</summary>
[Serializable]
public struct SpriteState : IEquatable<SpriteState>
{
    public Sprite? highlightedSprite;
    public Sprite? pressedSprite;
    public Sprite? selectedSprite;
    public Sprite? disabledSprite;

    /// <summary>
    /// Compares by reference: two null sprites match, but two separate sprite objects differ even
    /// if they show the same picture. The other equality members, apart from the hash, rely on this
    /// one.
    /// </summary>
    public readonly bool Equals(SpriteState other) =>
        ReferenceEquals(highlightedSprite, other.highlightedSprite) && ReferenceEquals(pressedSprite, other.pressedSprite)
        && ReferenceEquals(selectedSprite, other.selectedSprite) && ReferenceEquals(disabledSprite, other.disabledSprite);

    public override readonly bool Equals(object? obj) => obj is SpriteState other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(highlightedSprite, pressedSprite, selectedSprite, disabledSprite);

    public static bool operator ==(SpriteState a, SpriteState b) => a.Equals(b);

    public static bool operator !=(SpriteState a, SpriteState b) => !a.Equals(b);
}

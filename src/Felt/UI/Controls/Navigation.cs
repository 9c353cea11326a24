/*
 * Holds a control's arrow-key settings as a plain value: a mode and four neighbour references,
 * where two settings match only if the mode is the same and the references point to the same
 * objects.
 */
namespace Felt.UI;

/// <summary>How arrow keys move the selection from a control.</summary>
[Serializable]
public struct Navigation : IEquatable<Navigation>
{
    public enum Mode
    {
        None = 0,
        Horizontal = 1,
        Vertical = 2,
        Automatic = 3,
        Explicit = 4,
    }

    public Mode mode;
    public Selectable? selectOnUp;
    public Selectable? selectOnDown;
    public Selectable? selectOnLeft;
    public Selectable? selectOnRight;

    /// <summary>
    /// Differs from default(Navigation), whose mode is None because None is 0; here the mode is
    /// Automatic and the four neighbours stay null.
    /// </summary>
    public static Navigation defaultNavigation => new() { mode = Mode.Automatic };

    public readonly bool Equals(Navigation other) =>
        mode == other.mode && ReferenceEquals(selectOnUp, other.selectOnUp) && ReferenceEquals(selectOnDown, other.selectOnDown)
        && ReferenceEquals(selectOnLeft, other.selectOnLeft) && ReferenceEquals(selectOnRight, other.selectOnRight);

    public override readonly bool Equals(object? obj) => obj is Navigation other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(mode, selectOnUp, selectOnDown, selectOnLeft, selectOnRight);

    public static bool operator ==(Navigation a, Navigation b) => a.Equals(b);

    public static bool operator !=(Navigation a, Navigation b) => !a.Equals(b);
}

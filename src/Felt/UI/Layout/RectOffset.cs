/*
 * Holds four plain integers that may be negative and tell nobody when they change, and grows or
 * shrinks rectangles by them.
 */
namespace Felt.UI;

/// <summary>Insets on four sides, in canvas units.</summary>
[Serializable]
public sealed class RectOffset
{
    [SerializeField]
    private int m_Left;

    [SerializeField]
    private int m_Right;

    [SerializeField]
    private int m_Top;

    [SerializeField]
    private int m_Bottom;

    public RectOffset()
    {
    }

    public RectOffset(int left, int right, int top, int bottom)
    {
        this.left = left;
        this.right = right;
        this.top = top;
        this.bottom = bottom;
    }

    public int left
    {
        get => m_Left;
        set => m_Left = value;
    }

    public int right
    {
        get => m_Right;
        set => m_Right = value;
    }

    public int top
    {
        get => m_Top;
        set => m_Top = value;
    }

    public int bottom
    {
        get => m_Bottom;
        set => m_Bottom = value;
    }

    public int horizontal => left + right;

    public int vertical => top + bottom;

    /// <summary>
    /// The y axis points up, so bottom moves yMin and top moves yMax. With left 10 and right 20, x
    /// from 0 to 100 becomes -10 to 120.
    /// </summary>
    public Rect Add(Rect rect) => Rect.MinMaxRect(rect.xMin - left, rect.yMin - bottom, rect.xMax + right, rect.yMax + top);

    /// <summary>
    /// The inverse of Add: the same insets turn 0 to 100 into 10 to 80. Nothing is clamped.
    /// </summary>
    public Rect Remove(Rect rect) => Rect.MinMaxRect(rect.xMin + left, rect.yMin + bottom, rect.xMax - right, rect.yMax - top);

    public override string ToString() => $"RectOffset (l:{left} r:{right} t:{top} b:{bottom})";
}

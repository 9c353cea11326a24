namespace Felt.UI;

/// <summary>Lays its children out in a grid of equal cells.</summary>
public class GridLayoutGroup : LayoutGroup
{
    [SerializeField]
    private Corner m_StartCorner = Corner.UpperLeft;

    [SerializeField]
    private Axis m_StartAxis = Axis.Horizontal;

    [SerializeField]
    private Vector2 m_CellSize = new(100f, 100f);

    [SerializeField]
    private Vector2 m_Spacing;

    [SerializeField]
    private Constraint m_Constraint = Constraint.Flexible;

    [SerializeField]
    private int m_ConstraintCount = 2;

    public enum Corner
    {
        UpperLeft = 0,
        UpperRight = 1,
        LowerLeft = 2,
        LowerRight = 3,
    }

    public enum Axis
    {
        Horizontal = 0,
        Vertical = 1,
    }

    public enum Constraint
    {
        Flexible = 0,
        FixedColumnCount = 1,
        FixedRowCount = 2,
    }

    public Corner startCorner
    {
        get => m_StartCorner;
        set => SetProperty(ref m_StartCorner, value);
    }

    /// <summary>The direction cells fill first.</summary>
    public Axis startAxis
    {
        get => m_StartAxis;
        set => SetProperty(ref m_StartAxis, value);
    }

    public Vector2 cellSize
    {
        get => m_CellSize;
        set => SetProperty(ref m_CellSize, value);
    }

    public Vector2 spacing
    {
        get => m_Spacing;
        set => SetProperty(ref m_Spacing, value);
    }

    public Constraint constraint
    {
        get => m_Constraint;
        set => SetProperty(ref m_Constraint, value);
    }

    public int constraintCount
    {
        get => m_ConstraintCount;
        set => SetProperty(ref m_ConstraintCount, Math.Max(1, value));
    }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        var count = rectChildren.Count;
        int minColumns, preferredColumns;
        if (m_Constraint == Constraint.FixedColumnCount)
        {
            minColumns = preferredColumns = m_ConstraintCount;
        }
        else if (m_Constraint == Constraint.FixedRowCount)
        {
            minColumns = preferredColumns = Mathf.CeilToInt((count / (float)m_ConstraintCount) - 0.001f);
        }
        else
        {
            minColumns = 1;
            preferredColumns = Mathf.CeilToInt(MathF.Sqrt(count));
        }

        SetLayoutInputForAxis(
            padding.horizontal + ((m_CellSize.x + m_Spacing.x) * minColumns) - m_Spacing.x,
            padding.horizontal + ((m_CellSize.x + m_Spacing.x) * preferredColumns) - m_Spacing.x,
            -1,
            0);
    }

    public override void CalculateLayoutInputVertical()
    {
        var count = rectChildren.Count;
        int minRows;
        if (m_Constraint == Constraint.FixedColumnCount)
        {
            minRows = Mathf.CeilToInt((count / (float)m_ConstraintCount) - 0.001f);
        }
        else if (m_Constraint == Constraint.FixedRowCount)
        {
            minRows = m_ConstraintCount;
        }
        else
        {
            var width = rectTransform.rect.width;
            var cellCountX = Math.Max(1, Mathf.FloorToInt((width - padding.horizontal + m_Spacing.x + 0.001f) / (m_CellSize.x + m_Spacing.x)));
            minRows = Mathf.CeilToInt(count / (float)cellCountX);
        }

        var minSpace = padding.vertical + ((m_CellSize.y + m_Spacing.y) * minRows) - m_Spacing.y;
        SetLayoutInputForAxis(minSpace, minSpace, -1, 1);
    }

    /// <summary>Sizes every cell; positions come with the vertical pass, once the width is known.</summary>
    public override void SetLayoutHorizontal()
    {
        foreach (var child in rectChildren)
        {
            child.anchorMin = Vector2.up;
            child.anchorMax = Vector2.up;
            child.sizeDelta = m_CellSize;
        }
    }

    public override void SetLayoutVertical()
    {
        var count = rectChildren.Count;
        var size = rectTransform.rect.size;
        int cellCountX = 1, cellCountY = 1;
        if (m_Constraint == Constraint.FixedColumnCount)
        {
            cellCountX = m_ConstraintCount;
            if (count > cellCountX)
            {
                cellCountY = (count / cellCountX) + (count % cellCountX > 0 ? 1 : 0);
            }
        }
        else if (m_Constraint == Constraint.FixedRowCount)
        {
            cellCountY = m_ConstraintCount;
            if (count > cellCountY)
            {
                cellCountX = (count / cellCountY) + (count % cellCountY > 0 ? 1 : 0);
            }
        }
        else
        {
            cellCountX = m_CellSize.x + m_Spacing.x <= 0f
                ? int.MaxValue
                : Math.Max(1, Mathf.FloorToInt((size.x - padding.horizontal + m_Spacing.x + 0.001f) / (m_CellSize.x + m_Spacing.x)));
            cellCountY = m_CellSize.y + m_Spacing.y <= 0f
                ? int.MaxValue
                : Math.Max(1, Mathf.FloorToInt((size.y - padding.vertical + m_Spacing.y + 0.001f) / (m_CellSize.y + m_Spacing.y)));
        }

        var cornerX = (int)m_StartCorner % 2;
        var cornerY = (int)m_StartCorner / 2;
        int cellsPerMainAxis, actualX, actualY;
        if (m_StartAxis == Axis.Horizontal)
        {
            cellsPerMainAxis = cellCountX;
            actualX = Math.Clamp(cellCountX, 1, Math.Max(1, count));
            actualY = Math.Clamp(cellCountY, 1, Math.Max(1, Mathf.CeilToInt(count / (float)cellsPerMainAxis)));
        }
        else
        {
            cellsPerMainAxis = cellCountY;
            actualY = Math.Clamp(cellCountY, 1, Math.Max(1, count));
            actualX = Math.Clamp(cellCountX, 1, Math.Max(1, Mathf.CeilToInt(count / (float)cellsPerMainAxis)));
        }

        var required = new Vector2(
            (actualX * m_CellSize.x) + ((actualX - 1) * m_Spacing.x),
            (actualY * m_CellSize.y) + ((actualY - 1) * m_Spacing.y));
        var start = new Vector2(GetStartOffset(0, required.x), GetStartOffset(1, required.y));
        for (var i = 0; i < count; i++)
        {
            int x, y;
            if (m_StartAxis == Axis.Horizontal)
            {
                x = i % cellsPerMainAxis;
                y = i / cellsPerMainAxis;
            }
            else
            {
                x = i / cellsPerMainAxis;
                y = i % cellsPerMainAxis;
            }

            if (cornerX == 1)
            {
                x = actualX - 1 - x;
            }

            if (cornerY == 1)
            {
                y = actualY - 1 - y;
            }

            SetChildAlongAxis(rectChildren[i], 0, start.x + ((m_CellSize.x + m_Spacing.x) * x), m_CellSize.x);
            SetChildAlongAxis(rectChildren[i], 1, start.y + ((m_CellSize.y + m_Spacing.y) * y), m_CellSize.y);
        }
    }
}

namespace Felt.UI;

/// <summary>Something that reports the sizes it wants to layout groups and size fitters.</summary>
public interface ILayoutElement
{
    float minWidth { get; }

    float preferredWidth { get; }

    float flexibleWidth { get; }

    float minHeight { get; }

    float preferredHeight { get; }

    float flexibleHeight { get; }

    /// <summary>Among several elements on one object, the highest priority's values count.</summary>
    int layoutPriority { get; }

    /// <summary>Called before the widths are read, children before parents.</summary>
    void CalculateLayoutInputHorizontal();

    /// <summary>Called before the heights are read, after all widths are set.</summary>
    void CalculateLayoutInputVertical();
}

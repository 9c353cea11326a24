namespace Felt.UI;

/// <summary>Something that sets rectangle sizes: parents before children, widths before heights.</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();

    void SetLayoutVertical();
}

namespace Felt.UI;

/// <summary>Draws an input field's caret or selection, in the text's local space, behind the text.</summary>
public sealed class InputFieldCaret : MaskableGraphic
{
    internal InputField? Owner { get; set; }

    protected override void OnRectTransformDimensionsChange()
    {
        base.OnRectTransformDimensionsChange();
        Owner?.TextAreaMayHaveResized();
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        Owner?.PopulateCaret(vh);
    }
}

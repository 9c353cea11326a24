namespace Felt.UI;

/// <summary>A component that can refuse pointer hits on its object and the objects below it.</summary>
public interface ICanvasRaycastFilter
{
    bool IsRaycastLocationValid(Vector2 screenPoint);
}

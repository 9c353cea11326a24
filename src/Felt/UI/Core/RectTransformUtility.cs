namespace Felt.UI;

/// <summary>Screen-point tests against rect transforms. Under an overlay canvas world space is screen space.</summary>
public static class RectTransformUtility
{
    /// <summary>True when the screen point lies inside the rectangle (rotation and scale respected).</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return ScreenPointToLocalPointInRectangle(rect, screenPoint, out var local) && rect.rect.Contains(local);
    }

    /// <summary>The screen point in the rectangle's local space (origin at the pivot); false when the rectangle is degenerate.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, out Vector2 localPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var m = rect.localToWorldMatrix;
        var scale = m.MultiplyVector(new Vector3(1, 1, 0));
        if (MathF.Abs(scale.x) < 1e-9f && MathF.Abs(scale.y) < 1e-9f)
        {
            localPoint = Vector2.zero;
            return false;
        }

        var p = rect.worldToLocalMatrix.MultiplyPoint3x4(new Vector3(screenPoint.x, screenPoint.y, 0));
        localPoint = new Vector2(p.x, p.y);
        return true;
    }

    /// <summary>The screen position of the rectangle's centre.</summary>
    public static Vector2 ScreenCenter(RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var c = rect.rect.center;
        var p = rect.TransformPoint(new Vector3(c.x, c.y, 0));
        return new Vector2(p.x, p.y);
    }

    /// <summary>The screen rectangle covered by a rect transform's corners.</summary>
    public static Rect WorldBounds(RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return rect.WorldBounds();
    }
}

using Felt.UI;

// Beside the canvas because it reads the UI's draw order; the full name stays the one that
// templates and outlets already write.
namespace Felt.EventSystems;

/// <summary>
/// Hits the graphics of its canvas under a screen point, topmost (last drawn) first. Graphics
/// without <see cref="Graphic.raycastTarget"/>, under a canvas group that does not block
/// ray-casts, or clipped away by a mask at that point are not hit.
/// </summary>
[RequireComponent(typeof(Canvas))]
public class GraphicRaycaster : BaseRaycaster
{
    [SerializeField]
    private bool m_IgnoreReversedGraphics = true;

    public bool ignoreReversedGraphics
    {
        get => m_IgnoreReversedGraphics;
        set => m_IgnoreReversedGraphics = value;
    }

    public Canvas? canvas => GetComponent<Canvas>();

    public override int sortOrderPriority => canvas?.rootCanvas.sortingOrder ?? int.MinValue;

    public override void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        ArgumentNullException.ThrowIfNull(resultAppendList);
        var ui = Player.Current?.UI;
        if (ui is null)
        {
            return;
        }

        var position = eventData.position;
        var entries = ui.Order.Entries;
        for (var i = entries.Count - 1; i >= 0; i--)
        {
            var e = entries[i];
            if (!ReferenceEquals(e.Raycaster, this))
            {
                continue;
            }

            var g = e.Graphic;
            if (!g.raycastTarget || !e.BlocksRaycasts || g.IsDestroyed || !g.isActiveAndEnabled)
            {
                continue;
            }

            if (e.Clipped && !e.Clip.Contains(position))
            {
                continue;
            }

            var rt = g.rectTransform;
            if (!RectTransformUtility.RectangleContainsScreenPoint(rt, position))
            {
                continue;
            }

            if (m_IgnoreReversedGraphics && Vector3.Dot(rt.rotation * Vector3.forward, Vector3.forward) < 0f)
            {
                continue;
            }

            if (!g.Raycast(position))
            {
                continue;
            }

            resultAppendList.Add(new RaycastResult
            {
                sceneObject = g.sceneObject,
                module = this,
                distance = 0f,
                index = resultAppendList.Count,
                depth = g.depth,
                sortingOrder = e.Canvas.rootCanvas.sortingOrder,
                screenPosition = position,
                worldPosition = new Vector3(position.x, position.y, 0f),
                worldNormal = -Vector3.forward,
            });
        }
    }
}

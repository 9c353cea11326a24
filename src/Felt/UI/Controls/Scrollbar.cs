/*
 * Turns pointer positions into a value from 0 to 1 and shows it by setting the handle's anchors
 * within its parent. Presses and drags go through UpdateDrag, which converts the pointer to a
 * value, and then Set, which clamps, redraws and may notify listeners. UpdateVisuals works the
 * other way, from value and size to anchors, so the two must agree on direction and on the free
 * track length of 1 - size.
 */
using Felt.EventSystems;

namespace Felt.UI;

/// <summary>A handle that slides along a track: <see cref="value"/> 0..1 and the handle's <see cref="size"/> 0..1.</summary>
public class Scrollbar : Selectable, IBeginDragHandler, IDragHandler, IInitializePotentialDragHandler
{
    [SerializeField]
    private RectTransform? m_HandleRect;

    [SerializeField]
    private Direction m_Direction = Direction.LeftToRight;

    [SerializeField]
    private float m_Value;

    [SerializeField]
    private float m_Size = 0.2f;

    [SerializeField]
    private int m_NumberOfSteps;

    [SerializeField]
    private ScrollEvent m_OnValueChanged = new();

    /// <summary>
    /// Where the handle was gripped, measured from its centre, so that it does not jump to centre
    /// itself on the pointer when a drag starts.
    /// </summary>
    private Vector2 _offset;

    public enum Direction
    {
        LeftToRight = 0,
        RightToLeft = 1,
        BottomToTop = 2,
        TopToBottom = 3,
    }

    [Serializable]
    public sealed class ScrollEvent : UIEvent<float>
    {
    }

    public RectTransform? handleRect
    {
        get => m_HandleRect;
        set
        {
            m_HandleRect = value;
            UpdateVisuals();
        }
    }

    public Direction direction
    {
        get => m_Direction;
        set
        {
            m_Direction = value;
            UpdateVisuals();
        }
    }

    public float value
    {
        get
        {
            // Snapping happens on reading, while m_Value keeps the raw number. With 5 steps, 0.6
            // becomes round(2.4) / 4 = 0.5. Steps of 0 or 1 leave the value continuous, which also
            // avoids dividing by zero.
            var v = m_Value;
            if (m_NumberOfSteps > 1)
            {
                v = MathF.Round(v * (m_NumberOfSteps - 1)) / (m_NumberOfSteps - 1);
            }

            return v;
        }

        set => Set(value, true);
    }

    /// <summary>The handle's share of the track (what part of the content is visible).</summary>
    public float size
    {
        get => m_Size;
        set
        {
            m_Size = Mathf.Clamp01(value);
            UpdateVisuals();
        }
    }

    /// <summary>Above 1, the value snaps to this many evenly spaced steps.</summary>
    public int numberOfSteps
    {
        get => m_NumberOfSteps;
        set
        {
            m_NumberOfSteps = Math.Max(0, value);
            Set(m_Value, true);
        }
    }

    public ScrollEvent onValueChanged
    {
        get => m_OnValueChanged;
        set => m_OnValueChanged = value ?? new ScrollEvent();
    }

    private int Axis => m_Direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;

    private bool Reverse => m_Direction is Direction.RightToLeft or Direction.TopToBottom;

    public virtual void SetValueWithoutNotify(float input) => Set(input, false);

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (!MayDrag(eventData) || m_HandleRect is null)
        {
            return;
        }

        _offset = Vector2.zero;
        // Uses the point of the press, not the current pointer position, which may already have
        // moved on.
        if (RectTransformUtility.RectangleContainsScreenPoint(m_HandleRect, eventData.pointerPressRaycast.screenPosition)
            && RectTransformUtility.ScreenPointToLocalPointInRectangle(m_HandleRect, eventData.pointerPressRaycast.screenPosition, out var local))
        {
            _offset = local - m_HandleRect.rect.center;
        }
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (MayDrag(eventData))
        {
            UpdateDrag(eventData.position);
        }
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (MayDrag(eventData) && m_HandleRect is not null
            && !RectTransformUtility.RectangleContainsScreenPoint(m_HandleRect, eventData.position))
        {
            // A press on the track jumps the handle there.
            _offset = Vector2.zero;
            UpdateDrag(eventData.position);
        }
    }

    /// <summary>
    /// Without the threshold, the handle follows the pointer from the first small movement.
    /// </summary>
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    protected internal override void OnEnable()
    {
        base.OnEnable();
        // Clamps the stored value and places the handle without telling listeners.
        Set(m_Value, false);
    }

    protected override void OnRectTransformDimensionsChange() => UpdateVisuals();

    private bool MayDrag(PointerEventData eventData) => IsActive() && IsInteractable() && eventData.button == PointerEventData.InputButton.Left;

    private void UpdateDrag(Vector2 screenPosition)
    {
        var container = m_HandleRect?.parent as RectTransform;
        if (container is null || !RectTransformUtility.ScreenPointToLocalPointInRectangle(container, screenPosition, out var local))
        {
            return;
        }

        // The corner of the handle's anchored area, measured from the track's lower-left corner.
        // The last term is half of the size that comes from the anchors, leaving out what
        // sizeDelta adds.
        var handleCorner = local - _offset - container.rect.position - ((m_HandleRect!.rect.size - m_HandleRect.sizeDelta) * 0.5f);
        var remaining = container.rect.size[Axis] * (1f - m_Size);
        // A handle that fills the track has no room to move, so the value is 0 and the division
        // below is avoided.
        if (remaining <= 0f)
        {
            Set(0f, true);
            return;
        }

        // On a track of 200 with size 0.25, a pointer at 100 puts the corner at 75 of 150 free
        // units, giving 0.5. Reversed directions count from the other end.
        var t = Mathf.Clamp01(handleCorner[Axis] / remaining);
        Set(Reverse ? 1f - t : t, true);
    }

    private void Set(float input, bool sendCallback)
    {
        var current = m_Value;
        m_Value = Mathf.Clamp01(input);
        // The handle is moved before listeners run, and they receive the snapped value rather than
        // the raw m_Value.
        UpdateVisuals();
        if (sendCallback && current != value)
        {
            m_OnValueChanged.Invoke(value);
        }
    }

    private void UpdateVisuals()
    {
        // Property setters and layout changes can call this while there is no attached, living
        // handle to place.
        if (!IsAttached || IsDestroyed || m_HandleRect is null)
        {
            return;
        }

        var min = Vector2.zero;
        var max = Vector2.one;
        // The handle travels over the part of the track it does not cover. Value 0.5 and size 0.2
        // give anchors 0.4 to 0.6; reversed, value 0.25 gives 0.6 to 0.8. The other axis stays at
        // 0 to 1, so the handle spans the track's thickness.
        var movement = Mathf.Clamp01(value) * (1f - m_Size);
        if (Reverse)
        {
            min[Axis] = 1f - movement - m_Size;
            max[Axis] = 1f - movement;
        }
        else
        {
            min[Axis] = movement;
            max[Axis] = movement + m_Size;
        }

        m_HandleRect.anchorMin = min;
        m_HandleRect.anchorMax = max;
    }
}

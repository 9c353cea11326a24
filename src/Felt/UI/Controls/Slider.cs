/*
 * Turns presses, drags and arrow keys into a number within a range and draws it by moving anchors.
 * Changes of value end in Set, which clamps, rounds if asked, stores, redraws and then notifies.
 * UpdateDrag converts the pointer position to a fraction from 0 to 1, and UpdateVisuals converts
 * the value back to such a fraction for the fill and the handle. Direction is reduced to an axis
 * index and a reversed flag, which both conversions must apply in the same way.
 */
using Felt.EventSystems;

namespace Felt.UI;

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/>, shown by stretching the fill
/// rectangle and placing the handle; pressing or dragging sets the value from the pointer.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    [SerializeField]
    private RectTransform? m_FillRect;

    [SerializeField]
    private RectTransform? m_HandleRect;

    [SerializeField]
    private Direction m_Direction = Direction.LeftToRight;

    [SerializeField]
    private float m_MinValue;

    [SerializeField]
    private float m_MaxValue = 1f;

    [SerializeField]
    private bool m_WholeNumbers;

    [SerializeField]
    private float m_Value;

    [SerializeField]
    private SliderEvent m_OnValueChanged = new();

    /// <summary>
    /// Where the handle was grabbed, in the handle's local coordinates; zero when the press landed
    /// elsewhere. It is set on press and subtracted during the whole drag.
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
    public sealed class SliderEvent : UIEvent<float>
    {
    }

    public RectTransform? fillRect
    {
        get => m_FillRect;
        set
        {
            m_FillRect = value;
            UpdateVisuals();
        }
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

    public float minValue
    {
        get => m_MinValue;
        set
        {
            // Passes the stored value through Set again, so narrowing the range can move the value
            // and raise the event: with a value of 2, a new minimum of 5 gives 5.
            m_MinValue = value;
            Set(m_Value, true);
        }
    }

    public float maxValue
    {
        get => m_MaxValue;
        set
        {
            m_MaxValue = value;
            Set(m_Value, true);
        }
    }

    public bool wholeNumbers
    {
        get => m_WholeNumbers;
        set
        {
            m_WholeNumbers = value;
            Set(m_Value, true);
        }
    }

    public virtual float value
    {
        // Rounds on reading as well, for a stored fraction that Set has not yet rounded.
        // MathF.Round takes halves to the even number, so 2.5 reads as 2 and 3.5 as 4.
        get => m_WholeNumbers ? MathF.Round(m_Value) : m_Value;
        set => Set(value, true);
    }

    public float normalizedValue
    {
        // An empty range has no meaningful fraction, so it reports 0. Here value is the property,
        // while in the setter below it is the incoming fraction, hence this.value there.
        get => Mathf.Approximately(m_MinValue, m_MaxValue) ? 0f : Mathf.InverseLerp(m_MinValue, m_MaxValue, value);
        set => this.value = Mathf.Lerp(m_MinValue, m_MaxValue, value);
    }

    public SliderEvent onValueChanged
    {
        get => m_OnValueChanged;
        // Null becomes an empty event, so Set can invoke it without a check.
        set => m_OnValueChanged = value ?? new SliderEvent();
    }

    /// <summary>
    /// Index into vectors: 0 for x, 1 for y.
    /// </summary>
    private int Axis => m_Direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;

    private bool ReverseValue => m_Direction is Direction.RightToLeft or Direction.TopToBottom;

    public virtual void SetValueWithoutNotify(float input) => Set(input, false);

    public override void OnPointerDown(PointerEventData eventData)
    {
        // A press that may not drag skips the base call too, so it neither selects the control nor
        // shows it pressed.
        if (!MayDrag(eventData))
        {
            return;
        }

        base.OnPointerDown(eventData);
        // Cleared before the handle test, so an offset from an earlier drag cannot shift this one.
        _offset = Vector2.zero;
        if (m_HandleRect is not null && RectTransformUtility.RectangleContainsScreenPoint(m_HandleRect, eventData.pointerPressRaycast.screenPosition))
        {
            // Grabbing the handle keeps the grab point under the pointer instead of jumping.
            if (RectTransformUtility.ScreenPointToLocalPointInRectangle(m_HandleRect, eventData.pointerPressRaycast.screenPosition, out var local))
            {
                _offset = local;
            }
        }
        else
        {
            UpdateDrag(eventData);
        }
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (MayDrag(eventData))
        {
            UpdateDrag(eventData);
        }
    }

    /// <summary>
    /// Without the threshold, dragging follows the pointer from its first movement.
    /// </summary>
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    public override void OnMove(AxisEventData eventData)
    {
        if (!IsActive() || !IsInteractable())
        {
            base.OnMove(eventData);
            return;
        }

        // A tenth of the range per key press, or exactly 1 for whole numbers: a range of 0 to 50
        // moves by 5.
        var step = m_WholeNumbers ? 1f : (m_MaxValue - m_MinValue) * 0.1f;
        // Makes the handle move the way the key points: in a RightToLeft slider the right key
        // lowers the value.
        var sign = ReverseValue ? -1f : 1f;
        switch (eventData.moveDir)
        {
            case MoveDirection.Left when Axis == 0:
                Set(value - (step * sign), true);
                break;
            case MoveDirection.Right when Axis == 0:
                Set(value + (step * sign), true);
                break;
            case MoveDirection.Up when Axis == 1:
                Set(value + (step * sign), true);
                break;
            case MoveDirection.Down when Axis == 1:
                Set(value - (step * sign), true);
                break;
            // Moves across the slider's axis go to normal navigation, which marks the event used
            // itself if it finds a target.
            default:
                base.OnMove(eventData);
                return;
        }

        // Consumed even when the value is already at its end, so a move along the axis does not
        // leave the slider.
        eventData.Use();
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        // Brings the stored value into range without raising the event, since enabling is not a
        // change by the user.
        Set(m_Value, false);
        UpdateVisuals();
    }

    protected override void OnRectTransformDimensionsChange() => UpdateVisuals();

    private bool MayDrag(PointerEventData eventData) => IsActive() && IsInteractable() && eventData.button == PointerEventData.InputButton.Left;

    private void UpdateDrag(PointerEventData eventData)
    {
        // Anchors are fractions of the parent, so the pointer is measured against the parent of
        // the fill or, without one, of the handle. A size of zero would make the division below
        // meaningless.
        var container = (m_FillRect?.parent as RectTransform) ?? (m_HandleRect?.parent as RectTransform);
        if (container is null || container.rect.size[Axis] <= 0f)
        {
            return;
        }

        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(container, eventData.position, out var local))
        {
            return;
        }

        // Measures from the rectangle's lower left corner instead of its pivot. In a centred
        // container 200 wide, a local x of 20 becomes 120; with a grab offset of 10 the fraction
        // is 110 / 200 = 0.55, or 0.45 when reversed.
        local -= container.rect.position;
        var t = Mathf.Clamp01((local - _offset)[Axis] / container.rect.size[Axis]);
        normalizedValue = ReverseValue ? 1f - t : t;
    }

    private void Set(float input, bool sendCallback)
    {
        // Ordering the limits first lets the clamp work even when the minimum is set above the
        // maximum.
        var newValue = Mathf.Clamp(input, MathF.Min(m_MinValue, m_MaxValue), MathF.Max(m_MinValue, m_MaxValue));
        if (m_WholeNumbers)
        {
            newValue = MathF.Round(newValue);
        }

        // No event for an unchanged value, but the redraw is still needed because the range may
        // have changed: 5 lies at 0.5 of 0 to 10 and at 0.25 of 0 to 20.
        if (m_Value == newValue)
        {
            UpdateVisuals();
            return;
        }

        m_Value = newValue;
        // Drawn before the callback, so listeners find the stored value and the visuals in
        // agreement.
        UpdateVisuals();
        if (sendCallback)
        {
            m_OnValueChanged.Invoke(newValue);
        }
    }

    /// <summary>Stretches the fill from the start to the value and centres the handle's anchors on it.</summary>
    private void UpdateVisuals()
    {
        if (!IsAttached || IsDestroyed)
        {
            return;
        }

        var n = normalizedValue;
        if (m_FillRect is not null)
        {
            var min = Vector2.zero;
            var max = Vector2.one;
            // The fill grows from the start of the direction. At 0.25 a LeftToRight fill spans 0
            // to 0.25, and a RightToLeft fill spans 0.75 to 1.
            if (ReverseValue)
            {
                min[Axis] = 1f - n;
            }
            else
            {
                max[Axis] = n;
            }

            m_FillRect.anchorMin = min;
            m_FillRect.anchorMax = max;
        }

        if (m_HandleRect is not null)
        {
            var min = Vector2.zero;
            var max = Vector2.one;
            // Equal anchors pin the handle to one point along the axis, while on the other axis
            // they span the whole parent.
            min[Axis] = max[Axis] = ReverseValue ? 1f - n : n;
            m_HandleRect.anchorMin = min;
            m_HandleRect.anchorMax = max;
        }
    }
}

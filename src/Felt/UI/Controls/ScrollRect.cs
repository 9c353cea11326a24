/*
 * Moves the content by changing its anchoredPosition in answer to drags, the wheel, scrollbars and
 * the normalized position properties. The input handlers move it at once, while LateUpdate springs
 * or coasts it, estimates velocity during a drag, then refreshes the scrollbars and raises
 * onValueChanged when position or bounds differ from those last recorded. Limits come from
 * _viewBounds and _contentBounds, a cache in the view's local space, so UpdateBounds must run
 * before CalculateOffset or a normalized position is worked out.
 */
using Felt.EventSystems;

namespace Felt.UI;

/// <summary>
/// A view onto content larger than itself, moved by dragging and the scroll wheel. When released,
/// content keeps moving with its velocity (inertia, slowing by <see cref="decelerationRate"/> per
/// second); past the content's edges it springs back (elastic), stops (clamped) or goes on (unrestricted).
/// </summary>
[RequireComponent(typeof(RectTransform))]
public class ScrollRect : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IEndDragHandler, IDragHandler, IScrollHandler
{
    [SerializeField]
    private RectTransform? m_Content;

    [SerializeField]
    private bool m_Horizontal = true;

    [SerializeField]
    private bool m_Vertical = true;

    [SerializeField]
    private MovementType m_MovementType = MovementType.Elastic;

    [SerializeField]
    private float m_Elasticity = 0.1f;

    [SerializeField]
    private bool m_Inertia = true;

    [SerializeField]
    private float m_DecelerationRate = 0.135f;

    [SerializeField]
    private float m_ScrollSensitivity = 1f;

    [SerializeField]
    private RectTransform? m_Viewport;

    [SerializeField]
    private Scrollbar? m_HorizontalScrollbar;

    [SerializeField]
    private Scrollbar? m_VerticalScrollbar;

    [SerializeField]
    private ScrollRectEvent m_OnValueChanged = new();

    /// <summary>
    /// Set together in OnBeginDrag. OnDrag adds the whole pointer movement since then to the start
    /// position, so clamping or rubber-banding in one event does not build up into the next.
    /// </summary>
    private Vector2 _pointerStartLocalCursor;
    private Vector2 _contentStartPosition;
    /// <summary>
    /// Both rectangles are in the view's local space and are valid as of the last UpdateBounds
    /// call. Moving the content makes _contentBounds stale until that runs again.
    /// </summary>
    private Rect _viewBounds;
    private Rect _contentBounds;
    private Vector2 _velocity;
    private bool _dragging;
    /// <summary>
    /// The state LateUpdate last reported. It decides whether to notify again, and _prevPosition is
    /// also the base for measuring drag velocity.
    /// </summary>
    private Vector2 _prevPosition;
    private Rect _prevContentBounds;
    private Rect _prevViewBounds;
    /// <summary>
    /// False makes the next LateUpdate report even if nothing has moved, because there is nothing
    /// to compare with yet.
    /// </summary>
    private bool _hasPrevData;
    /// <summary>
    /// The delegates are kept so that Unbind removes the same instance that was added; a lambda
    /// created anew would not match the registered one.
    /// </summary>
    private Action<float>? _onHorizontalScrollbar;
    private Action<float>? _onVerticalScrollbar;

    public enum MovementType
    {
        Unrestricted = 0,
        Elastic = 1,
        Clamped = 2,
    }

    [Serializable]
    public sealed class ScrollRectEvent : UIEvent<Vector2>
    {
    }

    public RectTransform? content
    {
        get => m_Content;
        set => m_Content = value;
    }

    public bool horizontal
    {
        get => m_Horizontal;
        set => m_Horizontal = value;
    }

    public bool vertical
    {
        get => m_Vertical;
        set => m_Vertical = value;
    }

    public MovementType movementType
    {
        get => m_MovementType;
        set => m_MovementType = value;
    }

    /// <summary>Seconds the elastic spring takes to bring content back inside.</summary>
    public float elasticity
    {
        get => m_Elasticity;
        set => m_Elasticity = value;
    }

    public bool inertia
    {
        get => m_Inertia;
        set => m_Inertia = value;
    }

    /// <summary>The share of velocity left after one second.</summary>
    public float decelerationRate
    {
        get => m_DecelerationRate;
        set => m_DecelerationRate = value;
    }

    public float scrollSensitivity
    {
        get => m_ScrollSensitivity;
        set => m_ScrollSensitivity = value;
    }

    /// <summary>The visible area; the scroll rect's own rectangle when not set.</summary>
    public RectTransform? viewport
    {
        get => m_Viewport;
        set => m_Viewport = value;
    }

    public Scrollbar? horizontalScrollbar
    {
        get => m_HorizontalScrollbar;
        // The old bar loses its listener before the reference is replaced, otherwise it would go
        // on moving this content. BindScrollbars does nothing while the component is inactive;
        // OnEnable calls it again.
        set
        {
            Unbind(m_HorizontalScrollbar, _onHorizontalScrollbar);
            m_HorizontalScrollbar = value;
            BindScrollbars();
        }
    }

    public Scrollbar? verticalScrollbar
    {
        get => m_VerticalScrollbar;
        set
        {
            Unbind(m_VerticalScrollbar, _onVerticalScrollbar);
            m_VerticalScrollbar = value;
            BindScrollbars();
        }
    }

    public ScrollRectEvent onValueChanged
    {
        get => m_OnValueChanged;
        set => m_OnValueChanged = value ?? new ScrollRectEvent();
    }

    /// <summary>Content speed in canvas units per second.</summary>
    public Vector2 velocity
    {
        get => _velocity;
        set => _velocity = value;
    }

    public RectTransform viewRect => m_Viewport ?? (RectTransform)transform;

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        // The axes are applied one after the other, and each that really moves the content also
        // loses its velocity.
        set
        {
            SetNormalizedPosition(value.x, 0);
            SetNormalizedPosition(value.y, 1);
        }
    }

    /// <summary>0 shows the content's left edge, 1 its right edge.</summary>
    public float horizontalNormalizedPosition
    {
        get => GetNormalizedPosition(0);
        set => SetNormalizedPosition(value, 0);
    }

    /// <summary>0 shows the content's bottom edge, 1 its top edge.</summary>
    public float verticalNormalizedPosition
    {
        get => GetNormalizedPosition(1);
        set => SetNormalizedPosition(value, 1);
    }

    public bool dragging => _dragging;

    public virtual void StopMovement() => _velocity = Vector2.zero;

    /// <summary>
    /// A left press stops content that is still coasting, even if no drag follows.
    /// </summary>
    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.button == PointerEventData.InputButton.Left)
        {
            _velocity = Vector2.zero;
        }
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !IsActive() || m_Content is null)
        {
            return;
        }

        // The bounds, the pointer and the content position are captured before _dragging is set,
        // since OnDrag relies on the two start values whenever that flag is true.
        UpdateBounds();
        RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, out _pointerStartLocalCursor);
        _contentStartPosition = m_Content.anchoredPosition;
        _dragging = true;
    }

    /// <summary>
    /// Velocity is left as it is, so LateUpdate carries on with the speed it estimated during the
    /// drag.
    /// </summary>
    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.button == PointerEventData.InputButton.Left)
        {
            _dragging = false;
        }
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || eventData.button != PointerEventData.InputButton.Left || !IsActive() || m_Content is null)
        {
            return;
        }

        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, out var localCursor))
        {
            return;
        }

        UpdateBounds();
        // The pointer is measured in the view's space rather than the content's, which moves
        // during the drag and would feed its own movement back into the delta.
        var pointerDelta = localCursor - _pointerStartLocalCursor;
        var position = _contentStartPosition + pointerDelta;
        // CalculateOffset works from the current bounds, so it is given the step from the present
        // position, not the distance from the start of the drag.
        var offset = CalculateOffset(position - m_Content.anchoredPosition);
        // This puts the content exactly on its limit. Clamped stops here, Unrestricted has a zero
        // offset, and Elastic then gives back part of the overshoot.
        position += offset;
        if (m_MovementType == MovementType.Elastic)
        {
            if (offset.x != 0f)
            {
                // The offset points back inside, so subtracting its damped size moves the content
                // outwards again. Pulled 100 past the edge of a view 200 wide, the content shows
                // about 43 past it.
                position.x -= RubberDelta(offset.x, _viewBounds.width);
            }

            if (offset.y != 0f)
            {
                position.y -= RubberDelta(offset.y, _viewBounds.height);
            }
        }

        SetContentAnchoredPosition(position);
    }

    public virtual void OnScroll(PointerEventData data)
    {
        if (!IsActive() || m_Content is null)
        {
            return;
        }

        UpdateBounds();
        var delta = data.scrollDelta;

        // Wheel up is positive; content moving down shows what is above.
        delta.y *= -1f;
        // With one axis enabled, the larger of the two wheel movements drives it, so a sideways
        // wheel can scroll a vertical list. For a delta of (3, -1) the vertical movement becomes
        // 3. With both axes enabled the delta is used as it is.
        if (m_Vertical && !m_Horizontal)
        {
            if (MathF.Abs(delta.x) > MathF.Abs(delta.y))
            {
                delta.y = delta.x;
            }

            delta.x = 0f;
        }

        if (m_Horizontal && !m_Vertical)
        {
            if (MathF.Abs(delta.y) > MathF.Abs(delta.x))
            {
                delta.x = delta.y;
            }

            delta.y = 0f;
        }

        var position = m_Content.anchoredPosition + (delta * m_ScrollSensitivity);
        // Elastic content may be scrolled past its edge here; the spring in LateUpdate brings it
        // back.
        if (m_MovementType == MovementType.Clamped)
        {
            position += CalculateOffset(position - m_Content.anchoredPosition);
        }

        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    protected internal override void OnEnable()
    {
        BindScrollbars();
        _hasPrevData = false;
    }

    /// <summary>
    /// Ends a drag and clears the speed, so the content does not start moving by itself when
    /// enabled again.
    /// </summary>
    protected internal override void OnDisable()
    {
        Unbind(m_HorizontalScrollbar, _onHorizontalScrollbar);
        Unbind(m_VerticalScrollbar, _onVerticalScrollbar);
        _dragging = false;
        _velocity = Vector2.zero;
    }

    protected internal override void LateUpdate()
    {
        if (m_Content is null)
        {
            return;
        }

        UpdateBounds();
        // Unscaled time keeps the spring and inertia running at normal speed when the game's time
        // scale is changed.
        var deltaTime = Time.unscaledDeltaTime;
        var offset = CalculateOffset(Vector2.zero);
        // The content is not moved here during a drag, as OnDrag owns its position then. A zero
        // frame time is left out because no movement can be worked out from it.
        if (!_dragging && deltaTime > 0f && (offset != Vector2.zero || _velocity != Vector2.zero))
        {
            var position = m_Content.anchoredPosition;
            for (var axis = 0; axis < 2; axis++)
            {
                // The axes are handled apart, so one can spring back while the other coasts.
                if (m_MovementType == MovementType.Elastic && offset[axis] != 0f)
                {
                    var speed = _velocity[axis];
                    var smoothTime = m_Elasticity;
                    // The target is the current position plus the offset, which is the nearest
                    // limit. The speed goes in and comes back by reference, so the spring starts
                    // from the release speed and continues smoothly over the frames.
                    position[axis] = Mathf.SmoothDamp(m_Content.anchoredPosition[axis], m_Content.anchoredPosition[axis] + offset[axis], ref speed, smoothTime, float.PositiveInfinity, deltaTime);
                    // Speeds below 1 unit per second become zero so that the movement ends instead
                    // of creeping on.
                    if (MathF.Abs(speed) < 1f)
                    {
                        speed = 0f;
                    }

                    _velocity[axis] = speed;
                }
                else if (m_Inertia)
                {
                    // The power makes slowing independent of the frame rate. With a rate of 0.135,
                    // a speed of 1000 falls to about 367 after half a second and 135 after a full
                    // one, however many frames that took.
                    var v = _velocity[axis] * MathF.Pow(m_DecelerationRate, deltaTime);
                    if (MathF.Abs(v) < 1f)
                    {
                        v = 0f;
                    }

                    _velocity[axis] = v;
                    position[axis] += v * deltaTime;
                }
                else
                {
                    _velocity[axis] = 0f;
                }
            }

            // The step is checked against the limits before it is applied, so clamped content is
            // not shown past its edge.
            if (m_MovementType == MovementType.Clamped)
            {
                offset = CalculateOffset(position - m_Content.anchoredPosition);
                position += offset;
            }

            SetContentAnchoredPosition(position);
        }

        // Measured from the movement since the last report and blended in, about 20 percent for a
        // frame of 0.02 seconds, so that one jerky frame does not decide the release speed.
        // Holding the pointer still lets the speed fade.
        if (_dragging && m_Inertia && deltaTime > 0f)
        {
            var newVelocity = (m_Content.anchoredPosition - _prevPosition) / deltaTime;
            _velocity = Vector2.Lerp(_velocity, newVelocity, deltaTime * 10f);
        }

        // The previous data is recorded after the listeners run, so a position set inside a
        // listener is taken as already reported.
        if (!_hasPrevData || _viewBounds != _prevViewBounds || _contentBounds != _prevContentBounds || m_Content.anchoredPosition != _prevPosition)
        {
            UpdateScrollbars(offset);
            m_OnValueChanged.Invoke(normalizedPosition);
            UpdatePrevData();
        }
    }

    /// <summary>
    /// Drag, wheel and LateUpdate movement pass through here, where a disabled axis keeps its
    /// current position whatever was asked for. The bounds are refreshed when the content has
    /// moved.
    /// </summary>
    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        if (m_Content is null)
        {
            return;
        }

        if (!m_Horizontal)
        {
            position.x = m_Content.anchoredPosition.x;
        }

        if (!m_Vertical)
        {
            position.y = m_Content.anchoredPosition.y;
        }

        if (position != m_Content.anchoredPosition)
        {
            m_Content.anchoredPosition = position;
            UpdateBounds();
        }
    }

    /// <summary>
    /// Writes the position directly, without the horizontal and vertical switches or the movement
    /// type. The value is not clamped here.
    /// </summary>
    protected virtual void SetNormalizedPosition(float value, int axis)
    {
        if (m_Content is null)
        {
            return;
        }

        UpdateBounds();
        var hiddenLength = _contentBounds.size[axis] - _viewBounds.size[axis];
        // Finds where the content's lower edge must lie. With a view from 0 to 100, content 400
        // long and a value of 0.5, 300 is hidden and the edge belongs at -150.
        var contentBoundsMinPosition = _viewBounds.min[axis] - (value * hiddenLength);
        var delta = contentBoundsMinPosition - _contentBounds.min[axis];
        // Tiny differences are ignored, so rounding between a scrollbar and the content neither
        // moves it nor stops its inertia.
        if (MathF.Abs(delta) > 0.01f)
        {
            var p = m_Content.anchoredPosition;
            p[axis] += delta;
            m_Content.anchoredPosition = p;
            _velocity[axis] = 0f;
            UpdateBounds();
        }
    }

    private float GetNormalizedPosition(int axis)
    {
        UpdateBounds();
        var hidden = _contentBounds.size[axis] - _viewBounds.size[axis];
        // Content that fits has no hidden length to divide by, so the result is 1 if its lower
        // edge lies below the view's and 0 otherwise.
        if (hidden <= 0f)
        {
            return _viewBounds.min[axis] > _contentBounds.min[axis] ? 1f : 0f;
        }

        return (_viewBounds.min[axis] - _contentBounds.min[axis]) / hidden;
    }

    /// <summary>
    /// The result grows ever more slowly with the pull and stays below viewSize, keeping the sign
    /// of the pull. A pull of 100 with a view of 200 gives (1 - 1 / 1.275) * 200, about 43.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        (1f - (1f / ((MathF.Abs(overStretching) * 0.55f / viewSize) + 1f))) * viewSize * MathF.Sign(overStretching);

    /// <summary>How far the content must move (after moving by <paramref name="delta"/>) to be back within its limits.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.zero;
        if (m_MovementType == MovementType.Unrestricted)
        {
            return offset;
        }

        var min = _contentBounds.min;
        var max = _contentBounds.max;
        if (m_Horizontal)
        {
            min.x += delta.x;
            max.x += delta.x;
            var maxOffset = _viewBounds.max.x - max.x;
            var minOffset = _viewBounds.min.x - min.x;
            // A gap at the left is checked first, then one at the right. With a view from 0 to 100
            // and content from 20 to 320, the offset is -20. The 0.001 margin keeps rounding noise
            // from waking the spring.
            if (minOffset < -0.001f)
            {
                offset.x = minOffset;
            }
            else if (maxOffset > 0.001f)
            {
                offset.x = maxOffset;
            }
        }

        if (m_Vertical)
        {
            min.y += delta.y;
            max.y += delta.y;
            var maxOffset = _viewBounds.max.y - max.y;
            var minOffset = _viewBounds.min.y - min.y;
            // The top edge is checked first here, then the bottom. A disabled axis is skipped and
            // keeps an offset of zero.
            if (maxOffset > 0.001f)
            {
                offset.y = maxOffset;
            }
            else if (minOffset < -0.001f)
            {
                offset.y = minOffset;
            }
        }

        return offset;
    }

    /// <summary>The view and the content in the view's local space; content smaller than the view counts as the view's size.</summary>
    private void UpdateBounds()
    {
        var view = viewRect;
        _viewBounds = view.rect;
        if (m_Content is null)
        {
            _contentBounds = default;
            return;
        }

        var toView = view.worldToLocalMatrix * m_Content.localToWorldMatrix;
        var r = m_Content.rect;
        // All four corners are transformed because rotated content may have its extremes at any of
        // them; the box around them is what the limits use.
        var a = toView.MultiplyPoint3x4(new Vector3(r.xMin, r.yMin, 0));
        var b = toView.MultiplyPoint3x4(new Vector3(r.xMax, r.yMax, 0));
        var c = toView.MultiplyPoint3x4(new Vector3(r.xMin, r.yMax, 0));
        var d = toView.MultiplyPoint3x4(new Vector3(r.xMax, r.yMin, 0));
        var bounds = Rect.MinMaxRect(
            MathF.Min(MathF.Min(a.x, b.x), MathF.Min(c.x, d.x)),
            MathF.Min(MathF.Min(a.y, b.y), MathF.Min(c.y, d.y)),
            MathF.Max(MathF.Max(a.x, b.x), MathF.Max(c.x, d.x)),
            MathF.Max(MathF.Max(a.y, b.y), MathF.Max(c.y, d.y)));
        var pivot = m_Content.pivot;
        var size = bounds.size;
        var centre = bounds.center;
        var excess = _viewBounds.size - size;
        // Padding is added on the side away from the pivot. Content 60 wide in a view of 100 with
        // pivot 0 has its centre moved by 20, so its left edge stays put and the box grows to the
        // right. Content that fits therefore rests on its pivot's side.
        if (excess.x > 0f)
        {
            centre.x -= excess.x * (pivot.x - 0.5f);
            size.x = _viewBounds.width;
        }

        if (excess.y > 0f)
        {
            centre.y -= excess.y * (pivot.y - 0.5f);
            size.y = _viewBounds.height;
        }

        _contentBounds = new Rect(centre - (size * 0.5f), size);
    }

    private void UpdatePrevData()
    {
        _prevPosition = m_Content?.anchoredPosition ?? Vector2.zero;
        _prevViewBounds = _viewBounds;
        _prevContentBounds = _contentBounds;
        _hasPrevData = true;
    }

    private void UpdateScrollbars(Vector2 offset)
    {
        if (m_HorizontalScrollbar is not null)
        {
            // The handle shows the visible share and shrinks while the content is overstretched: a
            // view of 100 over content of 400 gives 0.25, or 0.2 when pulled 20 past the edge.
            m_HorizontalScrollbar.size = _contentBounds.width > 0f
                ? Mathf.Clamp01((_viewBounds.width - MathF.Abs(offset.x)) / _contentBounds.width)
                : 1f;
            // Setting the value silently breaks the loop in which the bar would call
            // SetNormalizedPosition, stopping the very movement being shown.
            m_HorizontalScrollbar.SetValueWithoutNotify(horizontalNormalizedPosition);
        }

        if (m_VerticalScrollbar is not null)
        {
            m_VerticalScrollbar.size = _contentBounds.height > 0f
                ? Mathf.Clamp01((_viewBounds.height - MathF.Abs(offset.y)) / _contentBounds.height)
                : 1f;
            m_VerticalScrollbar.SetValueWithoutNotify(verticalNormalizedPosition);
        }
    }

    private void BindScrollbars()
    {
        if (!IsAttached || !isActiveAndEnabled)
        {
            return;
        }

        if (m_HorizontalScrollbar is not null)
        {
            _onHorizontalScrollbar ??= v => SetNormalizedPosition(v, 0);
            // Removing before adding keeps one registration per bar, however often this runs.
            m_HorizontalScrollbar.onValueChanged.RemoveListener(_onHorizontalScrollbar);
            m_HorizontalScrollbar.onValueChanged.AddListener(_onHorizontalScrollbar);
        }

        if (m_VerticalScrollbar is not null)
        {
            _onVerticalScrollbar ??= v => SetNormalizedPosition(v, 1);
            m_VerticalScrollbar.onValueChanged.RemoveListener(_onVerticalScrollbar);
            m_VerticalScrollbar.onValueChanged.AddListener(_onVerticalScrollbar);
        }
    }

    private static void Unbind(Scrollbar? bar, Action<float>? listener)
    {
        if (bar is not null && listener is not null)
        {
            bar.onValueChanged.RemoveListener(listener);
        }
    }
}

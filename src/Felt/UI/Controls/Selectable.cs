/*
 * Records pointer and selection events as a few flags, reduces them to one visual state by a fixed
 * priority, and draws that state on the target graphic. The event handlers only set a flag and
 * then call EvaluateAndTransitionToSelectionState, while the property setters redraw through
 * OnSetProperty. OnEnable adds the control to a static list shared by all selectables and
 * OnDisable removes it. FindSelectable searches that list when a move event asks for a neighbour.
 * Subclasses that override the lifecycle or pointer methods need to call the base versions, or the
 * list and the flags fall out of step.
 */
using Felt.EventSystems;

namespace Felt.UI;

/// <summary>
/// Base of the controls: an interactable flag (also switched off by canvas groups), a visual
/// state (normal, highlighted, pressed, selected, disabled) shown by tinting or swapping the
/// sprite of <see cref="targetGraphic"/>, and selection by pointer or arrow keys.
/// </summary>
[RequireComponent(typeof(RectTransform))]
public class Selectable : UIBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler, IMoveHandler
{
    /// <summary>
    /// Changed only by OnEnable and OnDisable, so a disabled control is not found by navigation.
    /// FindSelectable enumerates it directly, so an override of IsInteractable must not enable or
    /// disable a selectable, as that would break the running loop.
    /// </summary>
    private static readonly List<Selectable> All = new();

    [SerializeField]
    private Navigation m_Navigation = Navigation.defaultNavigation;

    [SerializeField]
    private Transition m_Transition = Transition.ColorTint;

    [SerializeField]
    private ColorBlock m_Colors = ColorBlock.defaultColorBlock;

    [SerializeField]
    private SpriteState m_SpriteState;

    [SerializeField]
    private Graphic? m_TargetGraphic;

    [SerializeField]
    private bool m_Interactable = true;

    /// <summary>
    /// Cached answer of CanvasGroup.AllowsInteraction, refreshed on enabling, on a group change and
    /// on a change of parent, so that IsInteractable need not query the groups each time.
    /// </summary>
    private bool _groupsAllowInteraction = true;
    /// <summary>
    /// This flag and the next two hold raw input facts, not the visible state. Several can be true
    /// at once, and currentSelectionState decides which one shows.
    /// </summary>
    private bool _isPointerInside;
    private bool _isPointerDown;
    private bool _hasSelection;

    public enum Transition
    {
        None = 0,
        ColorTint = 1,
        SpriteSwap = 2,
        Animation = 3,
    }

    protected enum SelectionState
    {
        Normal = 0,
        Highlighted = 1,
        Pressed = 2,
        Selected = 3,
        Disabled = 4,
    }

    /// <summary>The enabled selectables, in the order they were enabled.</summary>
    public static IReadOnlyList<Selectable> allSelectablesArray => All;

    public Navigation navigation
    {
        get => m_Navigation;
        set => m_Navigation = value;
    }

    public Transition transition
    {
        get => m_Transition;
        set
        {
            m_Transition = value;
            OnSetProperty();
        }
    }

    public ColorBlock colors
    {
        get => m_Colors;
        set
        {
            m_Colors = value;
            OnSetProperty();
        }
    }

    public SpriteState spriteState
    {
        get => m_SpriteState;
        set
        {
            m_SpriteState = value;
            OnSetProperty();
        }
    }

    /// <summary>The graphic that shows the state; by default the graphic on the same object.</summary>
    public Graphic? targetGraphic
    {
        get => m_TargetGraphic;
        set
        {
            m_TargetGraphic = value;
            OnSetProperty();
        }
    }

    public Image? image
    {
        get => m_TargetGraphic as Image;
        set => targetGraphic = value;
    }

    public bool interactable
    {
        get => m_Interactable;
        set
        {
            // Setting the same value again neither touches the selection nor redraws.
            if (m_Interactable == value)
            {
                return;
            }

            m_Interactable = value;
            // A control that is switched off gives up the selection if it holds it. The field is
            // written first, so any state evaluated while the selection is being cleared already
            // reads Disabled.
            if (!value && EventSystem.current is { } es && ReferenceEquals(es.currentSelectedGameObject, IsAttached ? sceneObject : null))
            {
                es.SetSelectedGameObject(null);
            }

            OnSetProperty();
        }
    }

    protected bool isPointerInside => _isPointerInside;

    protected bool isPointerDown => _isPointerDown;

    protected bool hasSelection => _hasSelection;

    /// <summary>Interactable, and no canvas group above forbids it.</summary>
    public virtual bool IsInteractable() => _groupsAllowInteraction && m_Interactable;

    protected SelectionState currentSelectionState
    {
        // The order of the tests is the priority: disabled, pressed, selected, highlighted,
        // normal. A selected control held under the pointer shows Pressed; after release it shows
        // Selected, not Highlighted, although the pointer is still inside.
        get
        {
            if (!IsInteractable())
            {
                return SelectionState.Disabled;
            }

            if (_isPointerDown)
            {
                return SelectionState.Pressed;
            }

            if (_hasSelection)
            {
                return SelectionState.Selected;
            }

            return _isPointerInside ? SelectionState.Highlighted : SelectionState.Normal;
        }
    }

    public virtual void Select()
    {
        // Does nothing without a current event system, or while that system is already in the
        // middle of changing the selection, which keeps selection changes from nesting.
        if (EventSystem.current is { alreadySelecting: false } es)
        {
            es.SetSelectedGameObject(sceneObject);
        }
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left)
        {
            return;
        }

        // A press also selects, unless navigation is None; such a control still shows Pressed but
        // leaves the current selection where it was.
        if (IsInteractable() && m_Navigation.mode != Navigation.Mode.None && EventSystem.current is { } es)
        {
            es.SetSelectedGameObject(sceneObject, eventData);
        }

        // Recorded even when the control is not interactable. Disabled outranks Pressed, so
        // nothing shows, but if interaction is allowed again while the button is held, the control
        // appears pressed.
        _isPointerDown = true;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        // Mirrors the filter in OnPointerDown, so releasing another button does not end a
        // left-button press.
        if (eventData.button != PointerEventData.InputButton.Left)
        {
            return;
        }

        _isPointerDown = false;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        _isPointerInside = true;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        _isPointerInside = false;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        _hasSelection = true;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        _hasSelection = false;
        EvaluateAndTransitionToSelectionState();
    }

    /// <summary>Arrow keys move the selection to the nearest enabled selectable in that direction.</summary>
    public virtual void OnMove(AxisEventData eventData)
    {
        // Each finder returns the assigned link in Explicit mode; otherwise it searches by
        // position, provided the mode includes that axis. Directions outside the four give null.
        var next = eventData.moveDir switch
        {
            MoveDirection.Left => FindSelectableOnLeft(),
            MoveDirection.Right => FindSelectableOnRight(),
            MoveDirection.Up => FindSelectableOnUp(),
            MoveDirection.Down => FindSelectableOnDown(),
            _ => null,
        };
        // The event is marked used only when there is a target to move to; otherwise the selection
        // stays and the event remains unused.
        if (next is not null && EventSystem.current is { } es)
        {
            eventData.Use();
            es.SetSelectedGameObject(next.sceneObject, eventData);
        }
    }

    public virtual Selectable? FindSelectableOnLeft() => m_Navigation.mode == Navigation.Mode.Explicit ? m_Navigation.selectOnLeft
        : (m_Navigation.mode & Navigation.Mode.Horizontal) != 0 ? FindSelectable(Vector2.left) : null;

    public virtual Selectable? FindSelectableOnRight() => m_Navigation.mode == Navigation.Mode.Explicit ? m_Navigation.selectOnRight
        : (m_Navigation.mode & Navigation.Mode.Horizontal) != 0 ? FindSelectable(Vector2.right) : null;

    public virtual Selectable? FindSelectableOnUp() => m_Navigation.mode == Navigation.Mode.Explicit ? m_Navigation.selectOnUp
        : (m_Navigation.mode & Navigation.Mode.Vertical) != 0 ? FindSelectable(Vector2.up) : null;

    public virtual Selectable? FindSelectableOnDown() => m_Navigation.mode == Navigation.Mode.Explicit ? m_Navigation.selectOnDown
        : (m_Navigation.mode & Navigation.Mode.Vertical) != 0 ? FindSelectable(Vector2.down) : null;

    /// <summary>The selectable whose centre lies most nearly in <paramref name="dir"/> from this one's centre.</summary>
    public Selectable? FindSelectable(Vector2 dir)
    {
        var from = RectTransformUtility.ScreenCenter((RectTransform)transform);
        Selectable? best = null;
        var bestScore = float.NegativeInfinity;
        foreach (var s in All)
        {
            // Skips this control, those that cannot be interacted with, and those whose navigation
            // is None, which therefore cannot be reached by searching.
            if (ReferenceEquals(s, this) || !s.IsInteractable() || s.m_Navigation.mode == Navigation.Mode.None)
            {
                continue;
            }

            var to = RectTransformUtility.ScreenCenter((RectTransform)s.transform) - from;
            var dot = Vector2.Dot(dir, to);
            // Drops candidates behind or exactly sideways. A control with the same centre gives a
            // dot product of 0 and is dropped too, so the division below never has a zero divisor.
            if (dot <= 0f)
            {
                continue;
            }

            // Equals the cosine of the angle divided by the distance, so both alignment and
            // nearness count. Going right, an offset of (100, 0) scores 100 / 10000 = 0.01, and
            // (100, 100) scores 100 / 20000 = 0.005. An offset of (50, 50) scores 50 / 5000 =
            // 0.01, level with the first.
            var score = dot / to.sqrMagnitude;
            // The strict comparison lets the control enabled earlier win a tie.
            if (score > bestScore)
            {
                bestScore = score;
                best = s;
            }
        }

        return best;
    }

    protected internal override void Awake()
    {
        // Fills in the graphic only when none was assigned, so a target on another object is kept.
        m_TargetGraphic ??= GetComponent<Graphic>();
    }

    protected internal override void OnEnable()
    {
        // Keeps each control in the list at most once.
        if (!All.Contains(this))
        {
            All.Add(this);
        }

        _groupsAllowInteraction = CanvasGroup.AllowsInteraction(transform);
        // OnDisable clears the flag, so a control that the event system still holds as selected
        // takes it back here.
        if (EventSystem.current is { } es && ReferenceEquals(es.currentSelectedGameObject, sceneObject))
        {
            _hasSelection = true;
        }

        _isPointerDown = false;
        // Shown without a fade, after the flags above are settled, since the state is computed
        // from them.
        DoStateTransition(currentSelectionState, true);
    }

    protected internal override void OnDisable()
    {
        All.Remove(this);
        _isPointerInside = false;
        _isPointerDown = false;
        _hasSelection = false;
        // Normal is passed explicitly because currentSelectionState could still yield Disabled.
        // This removes any tint or swapped sprite at once.
        DoStateTransition(SelectionState.Normal, true);
    }

    protected override void OnCanvasGroupChanged()
    {
        var allowed = CanvasGroup.AllowsInteraction(transform);
        // Redraws only when the combined answer of the groups changes, not on every notification.
        if (allowed != _groupsAllowInteraction)
        {
            _groupsAllowInteraction = allowed;
            OnSetProperty();
        }
    }

    /// <summary>
    /// A new parent can bring different canvas groups above this control, so the cached answer is
    /// worked out again.
    /// </summary>
    protected internal override void OnTransformParentChanged() => OnCanvasGroupChanged();

    protected void EvaluateAndTransitionToSelectionState()
    {
        // While inactive only the flags change; OnEnable draws the state later.
        if (isActiveAndEnabled)
        {
            DoStateTransition(currentSelectionState, false);
        }
    }

    /// <summary>Shows a state on the target graphic.</summary>
    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        if (m_TargetGraphic is null || m_TargetGraphic.IsDestroyed)
        {
            return;
        }

        // None matches no case and leaves the graphic untouched. Sprite swapping needs an Image,
        // since overrideSprite is set on it.
        switch (m_Transition)
        {
            case Transition.ColorTint:
                var tint = state switch
                {
                    SelectionState.Highlighted => m_Colors.highlightedColor,
                    SelectionState.Pressed => m_Colors.pressedColor,
                    SelectionState.Selected => m_Colors.selectedColor,
                    SelectionState.Disabled => m_Colors.disabledColor,
                    _ => m_Colors.normalColor,
                };
                // The multiplier scales the tint before the fade; a component of 0.5 with a
                // multiplier of 2 becomes 1.
                m_TargetGraphic.CrossFadeColor(tint * m_Colors.colorMultiplier, instant ? 0f : m_Colors.fadeDuration, true, true);
                break;
            case Transition.SpriteSwap when m_TargetGraphic is Image img:
                // Normal sets the override to null, which brings back the image's own sprite.
                img.overrideSprite = state switch
                {
                    SelectionState.Highlighted => m_SpriteState.highlightedSprite,
                    SelectionState.Pressed => m_SpriteState.pressedSprite,
                    SelectionState.Selected => m_SpriteState.selectedSprite,
                    SelectionState.Disabled => m_SpriteState.disabledSprite,
                    _ => null,
                };
                break;
        }
    }

    private void OnSetProperty()
    {
        // Setters may run before the component is attached or while it is inactive. The value is
        // then only stored, and OnEnable shows it.
        if (IsAttached && !IsDestroyed && isActiveAndEnabled)
        {
            DoStateTransition(currentSelectionState, true);
        }
    }
}

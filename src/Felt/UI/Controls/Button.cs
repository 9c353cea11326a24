/*
 * Turns a left click or a keyboard submit into an onClick event through Press, which stays silent
 * while the control is inactive or not interactable.
 */
using Felt.EventSystems;

namespace Felt.UI;

/// <summary>A control that raises <see cref="onClick"/> when clicked (or submitted with the keyboard).</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    [SerializeField]
    private ButtonClickedEvent m_OnClick = new();

    [Serializable]
    public sealed class ButtonClickedEvent : UIEvent
    {
    }

    public ButtonClickedEvent onClick
    {
        get => m_OnClick;
        set => m_OnClick = value ?? new ButtonClickedEvent();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left)
        {
            return;
        }

        Press();
    }

    public virtual void OnSubmit(BaseEventData eventData)
    {
        Press();
        // Checked again after Press, because a listener may just have disabled this button, and
        // then no pressed transition should play.
        if (!IsActive() || !IsInteractable())
        {
            return;
        }

        DoStateTransition(SelectionState.Pressed, false);
    }

    private void Press()
    {
        if (!IsActive() || !IsInteractable())
        {
            return;
        }

        m_OnClick.Invoke();
    }
}

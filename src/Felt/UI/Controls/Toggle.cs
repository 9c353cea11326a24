/*
 * Keeps an on/off value, shows it by fading a graphic, and coordinates it with an optional group.
 * Clicks and submit events pass through InternalToggle to Set, which asks the group whether
 * switching off is allowed, stores the value, tells the group, starts the fade and finally raises
 * the event. SetToggleGroup handles registration, which follows the enabled state: OnEnable
 * registers and OnDisable unregisters, while the group reference itself is kept.
 */
using Felt.EventSystems;

namespace Felt.UI;

/// <summary>An on/off control: a click flips <see cref="isOn"/>, which shows or hides <see cref="graphic"/>.</summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    [SerializeField]
    private bool m_IsOn;

    [SerializeField]
    private ToggleGroup? m_Group;

    [SerializeField]
    private ToggleEvent m_OnValueChanged = new();

    [SerializeField]
    private Graphic? m_Graphic;

    [SerializeField]
    private ToggleTransition m_ToggleTransition = ToggleTransition.Fade;

    public enum ToggleTransition
    {
        None = 0,
        Fade = 1,
    }

    [Serializable]
    public sealed class ToggleEvent : UIEvent<bool>
    {
    }

    /// <summary>The check mark, shown while the toggle is on.</summary>
    public Graphic? graphic
    {
        get => m_Graphic;
        set
        {
            m_Graphic = value;
            PlayEffect(true);
        }
    }

    public ToggleTransition toggleTransition
    {
        get => m_ToggleTransition;
        set => m_ToggleTransition = value;
    }

    public ToggleEvent onValueChanged
    {
        get => m_OnValueChanged;
        set => m_OnValueChanged = value ?? new ToggleEvent();
    }

    /// <summary>The group in which at most one toggle is on.</summary>
    public ToggleGroup? group
    {
        get => m_Group;
        set
        {
            SetToggleGroup(value, true);
            PlayEffect(true);
        }
    }

    public bool isOn
    {
        get => m_IsOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button == PointerEventData.InputButton.Left)
        {
            InternalToggle();
        }
    }

    public virtual void OnSubmit(BaseEventData eventData) => InternalToggle();

    protected internal override void OnEnable()
    {
        base.OnEnable();
        // The field already holds the group, so only the registration is renewed; a toggle that is
        // on also announces itself again.
        SetToggleGroup(m_Group, false);
        PlayEffect(true);
    }

    protected internal override void OnDisable()
    {
        m_Group?.UnregisterToggle(this);
        base.OnDisable();
    }

    private void InternalToggle()
    {
        // Checked here because click and submit both arrive this way; setting isOn from code is
        // not held back by it.
        if (!IsActive() || !IsInteractable())
        {
            return;
        }

        isOn = !isOn;
    }

    private void SetToggleGroup(ToggleGroup? newGroup, bool setMemberValue)
    {
        // Leaves the old group only when it really changes, so enabling again with the same group
        // does not unregister first.
        if (m_Group is not null && !ReferenceEquals(m_Group, newGroup))
        {
            m_Group.UnregisterToggle(this);
        }

        if (setMemberValue)
        {
            m_Group = newGroup;
        }

        // An inactive toggle only remembers its group and registers when it is enabled.
        if (newGroup is not null && isActiveAndEnabled)
        {
            newGroup.RegisterToggle(this);
            if (m_IsOn)
            {
                newGroup.NotifyToggleOn(this);
            }
        }
    }

    private void Set(bool value, bool sendCallback)
    {
        // Repeating the current value has no effect on the group, the graphic or the listeners.
        if (m_IsOn == value)
        {
            return;
        }

        // The last toggle on in a group that must keep one on cannot be switched off.
        if (!value && m_Group is not null && m_Group.isActiveAndEnabled && !m_Group.allowSwitchOff && m_Group.IsOnlyOn(this))
        {
            return;
        }

        // Stored before the group is notified, so code that reads this toggle during that call
        // already sees it on. Switching off is not announced to the group.
        m_IsOn = value;
        if (m_Group is not null && m_Group.isActiveAndEnabled && isActiveAndEnabled && value)
        {
            m_Group.NotifyToggleOn(this, sendCallback);
        }

        // With None the graphic changes at once; otherwise it fades.
        PlayEffect(m_ToggleTransition == ToggleTransition.None);
        if (sendCallback)
        {
            m_OnValueChanged.Invoke(m_IsOn);
        }
    }

    private void PlayEffect(bool instant)
    {
        if (m_Graphic is null || m_Graphic.IsDestroyed)
        {
            return;
        }

        // Only the alpha changes, to 1 or 0 over 0.1 seconds unless instant; the graphic is not
        // deactivated.
        m_Graphic.CrossFadeAlpha(m_IsOn ? 1f : 0f, instant ? 0f : 0.1f, true);
    }
}

/*
 * Tracks a set of registered toggles and keeps them mutually exclusive. Toggles join through
 * RegisterToggle and leave through UnregisterToggle; registration order decides which one counts
 * as first. NotifyToggleOn switches the others off after one goes on, while EnsureValidState, also
 * run from Start, switches the first on when none is and switch-off is not allowed. Both
 * switching-off methods raise m_AllowSwitchOff for the duration and then restore it.
 */
namespace Felt.UI;

/// <summary>Keeps at most one of its toggles on; with <see cref="allowSwitchOff"/> off, exactly one once any is on.</summary>
[DisallowMultipleComponent]
public class ToggleGroup : UIBehaviour
{
    [SerializeField]
    private bool m_AllowSwitchOff;

    private readonly List<Toggle> _toggles = new();

    public bool allowSwitchOff
    {
        get => m_AllowSwitchOff;
        set => m_AllowSwitchOff = value;
    }

    public bool AnyTogglesOn()
    {
        foreach (var t in _toggles)
        {
            if (t.isOn)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Copies the matches into an array, so the result is a snapshot that later changes to the
    /// toggles or the group do not alter.
    /// </summary>
    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(t => t.isOn).ToArray();

    public Toggle? GetFirstActiveToggle() => _toggles.FirstOrDefault(t => t.isOn);

    /// <summary>Turns every toggle off (allowed only with <see cref="allowSwitchOff"/>).</summary>
    public void SetAllTogglesOff(bool sendCallback = true)
    {
        var was = m_AllowSwitchOff;
        // allowSwitchOff reads true during the loop, so code that consults it while a toggle
        // changes sees switching off as permitted.
        m_AllowSwitchOff = true;
        try
        {
            // Iterates over a copy, because a callback that registers or unregisters a toggle
            // would otherwise invalidate the enumeration and throw.
            foreach (var t in _toggles.ToArray())
            {
                if (sendCallback)
                {
                    t.isOn = false;
                }
                else
                {
                    t.SetIsOnWithoutNotify(false);
                }
            }
        }
        finally
        {
            // Restored in finally, so a throwing callback cannot leave the group permitting
            // switch-off.
            m_AllowSwitchOff = was;
        }
    }

    /// <summary>A toggle of the group was turned on: the others go off.</summary>
    public void NotifyToggleOn(Toggle toggle, bool sendCallback = true)
    {
        foreach (var t in _toggles.ToArray())
        {
            if (ReferenceEquals(t, toggle) || !t.isOn)
            {
                continue;
            }

            var was = m_AllowSwitchOff;
            m_AllowSwitchOff = true;
            try
            {
                if (sendCallback)
                {
                    t.isOn = false;
                }
                else
                {
                    t.SetIsOnWithoutNotify(false);
                }
            }
            finally
            {
                m_AllowSwitchOff = was;
            }
        }
    }

    public void RegisterToggle(Toggle toggle)
    {
        if (!_toggles.Contains(toggle))
        {
            _toggles.Add(toggle);
        }
    }

    public void UnregisterToggle(Toggle toggle) => _toggles.Remove(toggle);

    /// <summary>
    /// Tests membership and that no other toggle is on; the toggle's own state is not read, so a
    /// registered toggle that is off also gives true when the rest are off.
    /// </summary>
    internal bool IsOnlyOn(Toggle toggle)
    {
        foreach (var t in _toggles)
        {
            if (!ReferenceEquals(t, toggle) && t.isOn)
            {
                return false;
            }
        }

        return _toggles.Contains(toggle);
    }

    protected internal override void Start() => EnsureValidState();

    /// <summary>Without switch-off, one toggle stays on: the first, if none is.</summary>
    public void EnsureValidState()
    {
        if (!m_AllowSwitchOff && !AnyTogglesOn() && _toggles.Count > 0)
        {
            _toggles[0].isOn = true;
            NotifyToggleOn(_toggles[0]);
        }
    }
}

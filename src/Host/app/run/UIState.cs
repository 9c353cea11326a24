using Hexcore.UI;

namespace Casino.Host;

/// <summary>
/// What the window module keeps for a run: the module, the events every window's opening and
/// closing raise, the behaviour that runs the window loads, and the controller classes found by name.
/// </summary>
internal sealed class UIState
{
    public UIModule? Module { get; set; }

    public Action<UIController>? OnInitEvent { get; set; }

    public Action<UIController>? OnOpenEvent { get; set; }

    public Action<UIController>? OnCloseEvent { get; set; }

    /// <summary>The window loads' task host; made with the first load, again when its object was destroyed.</summary>
    public UITaskHost? Tasks { get; set; }

    /// <summary>Controller classes by the name a bridge looked for; only found ones are kept, so a class loaded later is still found.</summary>
    public Dictionary<string, Type> ControllerTypes { get; } = new(StringComparer.Ordinal);
}

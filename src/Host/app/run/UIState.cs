using Hexcore.UI;

namespace Casino.Host;

/// <summary>What the window module keeps for a run: the module and the events every window's opening and closing raise.</summary>
internal sealed class UIState
{
    public UIModule? Module { get; set; }

    public Action<UIController>? OnInitEvent { get; set; }

    public Action<UIController>? OnOpenEvent { get; set; }

    public Action<UIController>? OnCloseEvent { get; set; }
}

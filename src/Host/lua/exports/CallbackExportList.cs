using System.Collections;
using Felt;
using Felt.EventSystems;
using Felt.UI;
using Hexcore;
using Hexcore.UI;

namespace Hexkit;

/// <summary>The call-back types scripts may implement: functions passed to the host, and tables used as tasks.</summary>
internal static class CallbackExportList
{
    public static readonly List<Type> Types =
    [
        typeof(Action),
        typeof(Action<bool>),
        typeof(Action<int>),
        typeof(Action<float>),
        typeof(Action<double>),
        typeof(Action<string>),
        typeof(Action<string, int>),
        typeof(Action<SceneObject>),
        typeof(Action<bool, SceneObject>),
        typeof(Action<Sprite>),
        typeof(Action<Transform, int>),
        typeof(Action<PointerEventData>),
        typeof(Action<UIController, object?[]>),

        // The engine's UI actions are plain actions; these are its events.
        typeof(Action<string, string>),
        typeof(Action<Vector2>),
        typeof(Action<BaseEventData>),
        typeof(Action<int, SceneObject>),
        typeof(Action<int, Transform>),
        typeof(UIEvent),
        typeof(UIEvent<bool>),
        typeof(UIEvent<int>),
        typeof(UIEvent<float>),
        typeof(UIEvent<string>),
        typeof(UIEvent<string, string>),
        typeof(UIEvent<Vector2>),
        typeof(UIEvent<BaseEventData>),
        typeof(UIEvent<int, SceneObject>),
        typeof(UIEvent<int, Transform>),
        typeof(Toggle.ToggleEvent),
        typeof(Dropdown.DropdownEvent),

        // The store manager's events.
        typeof(Action<Casino.Platform.StoreItem>),
        typeof(Action<Casino.Platform.StoreItem, Casino.Platform.PurchaseFailureReason>),

        typeof(Func<double, double, double>),
        typeof(IEnumerator),
        typeof(LoaderDelgate),
        typeof(IGameServiceClient),
    ];
}

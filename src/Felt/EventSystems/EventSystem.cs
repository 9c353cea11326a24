using Felt.UI;

namespace Felt.EventSystems;

/// <summary>
/// Runs the UI's input each frame: its input module turns pointer and key input into events,
/// the ray-casters say what is under the pointer, and it keeps the selected object.
/// </summary>
[DisallowMultipleComponent]
public class EventSystem : UIBehaviour
{
    private static readonly List<EventSystem> Systems = new();
    private static readonly Comparison<RaycastResult> TopmostFirst = static (a, b) =>
    {
        if (!ReferenceEquals(a.module, b.module) && a.module is not null && b.module is not null)
        {
            var priority = b.module.sortOrderPriority.CompareTo(a.module.sortOrderPriority);
            if (priority != 0 && a.module is not GraphicRaycaster)
            {
                return priority;
            }
        }

        var depth = b.depth.CompareTo(a.depth);
        if (depth != 0)
        {
            return depth;
        }

        var distance = a.distance.CompareTo(b.distance);
        return distance != 0 ? distance : a.index.CompareTo(b.index);
    };

    [SerializeField]
    private SceneObject? m_FirstSelected;

    [SerializeField]
    private bool m_SendNavigationEvents = true;

    [SerializeField]
    private int m_DragThreshold = 10;

    private SceneObject? _currentSelected;
    private BaseInputModule? _currentInputModule;
    private BaseEventData? _dummyData;

    /// <summary>The event system that processes input: the first enabled one.</summary>
    public static EventSystem? current
    {
        get => Systems.Count > 0 ? Systems[0] : null;
        set
        {
            if (value is null)
            {
                return;
            }

            var i = Systems.IndexOf(value);
            if (i > 0)
            {
                Systems.RemoveAt(i);
                Systems.Insert(0, value);
            }
        }
    }

    public SceneObject? firstSelectedGameObject
    {
        get => m_FirstSelected;
        set => m_FirstSelected = value;
    }

    public bool sendNavigationEvents
    {
        get => m_SendNavigationEvents;
        set => m_SendNavigationEvents = value;
    }

    /// <summary>Pixels the pointer must move while pressed before a drag begins.</summary>
    public int pixelDragThreshold
    {
        get => m_DragThreshold;
        set => m_DragThreshold = Math.Max(0, value);
    }

    public SceneObject? currentSelectedGameObject => _currentSelected is { IsDestroyed: false } s ? s : null;

    public BaseInputModule? currentInputModule => _currentInputModule;

    /// <summary>True while a selection change is being sent.</summary>
    public bool alreadySelecting { get; private set; }

    public bool isFocused => Player.Current?.IsFocused ?? true;

    private BaseEventData BaseEventDataCache => _dummyData ??= new BaseEventData(this);

    public void SetSelectedGameObject(SceneObject? selected) => SetSelectedGameObject(selected, BaseEventDataCache);

    /// <summary>Selects an object: the old one gets a deselect event, the new one a select event.</summary>
    public void SetSelectedGameObject(SceneObject? selected, BaseEventData? pointer)
    {
        if (alreadySelecting)
        {
            EngineLog.LogError($"Attempting to select {selected?.name ?? "nothing"} while already selecting an object.");
            return;
        }

        if (ReferenceEquals(selected, currentSelectedGameObject))
        {
            return;
        }

        alreadySelecting = true;
        try
        {
            var data = pointer ?? BaseEventDataCache;
            ExecuteEvents.Execute(currentSelectedGameObject, data, ExecuteEvents.deselectHandler);
            _currentSelected = selected;
            ExecuteEvents.Execute(selected, data, ExecuteEvents.selectHandler);
        }
        finally
        {
            alreadySelecting = false;
        }
    }

    /// <summary>Everything under the pointer, topmost first, from every enabled ray-caster.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> raycastResults)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        ArgumentNullException.ThrowIfNull(raycastResults);
        raycastResults.Clear();
        var raycasters = BaseRaycaster.Active;
        for (var i = 0; i < raycasters.Count; i++)
        {
            var r = raycasters[i];
            if (r.IsActive())
            {
                r.Raycast(eventData, raycastResults);
            }
        }

        raycastResults.Sort(TopmostFirst);
    }

    /// <summary>Whether the pointer (the mouse by default, or a finger id) is over a UI object.</summary>
    public bool IsPointerOverGameObject() => IsPointerOverGameObject(PointerInputModule.kMouseLeftId);

    public bool IsPointerOverGameObject(int pointerId) => _currentInputModule is { } m && m.IsPointerOverGameObject(pointerId);

    /// <summary>Picks the input module and lets it process this frame's input.</summary>
    internal void Tick()
    {
        if (!isActiveAndEnabled)
        {
            return;
        }

        var so = sceneObject;
        BaseInputModule? chosen = null;
        for (var i = 0; i < so.ComponentCount; i++)
        {
            if (so.GetComponentAt(i) is BaseInputModule m && m.IsActive())
            {
                m.UpdateModule();
                if (chosen is null && m.IsModuleSupported() && m.ShouldActivateModule())
                {
                    chosen = m;
                }
            }
        }

        if (!ReferenceEquals(chosen, _currentInputModule))
        {
            _currentInputModule?.DeactivateModule();
            _currentInputModule = chosen;
            chosen?.ActivateModule();
        }

        _currentInputModule?.Process();
    }

    protected internal override void OnEnable()
    {
        if (!Systems.Contains(this))
        {
            Systems.Add(this);
        }
    }

    protected internal override void OnDisable()
    {
        _currentInputModule?.DeactivateModule();
        _currentInputModule = null;
        Systems.Remove(this);
    }

    protected internal override void Start()
    {
        if (m_FirstSelected is not null && currentSelectedGameObject is null)
        {
            SetSelectedGameObject(m_FirstSelected);
        }
    }

    internal static void ResetAll()
    {
        Systems.Clear();
        BaseRaycaster.Active.Clear();
    }

    public override string ToString() => $"{name}: selected {currentSelectedGameObject?.name ?? "nothing"}, module {_currentInputModule?.GetType().Name ?? "none"}";
}

using Felt.UI;

namespace Felt.EventSystems;

/// <summary>Turns raw input into UI events for the event system on the same object.</summary>
[RequireComponent(typeof(EventSystem))]
public abstract class BaseInputModule : UIBehaviour
{
    private static readonly List<SceneObject> ExitScratch = new();
    private AxisEventData? _axisEventData;
    private BaseEventData? _baseEventData;

    protected readonly List<RaycastResult> m_RaycastResultCache = new();

    public EventSystem eventSystem => GetComponent<EventSystem>()!;

    public abstract void Process();

    public virtual bool IsModuleSupported() => true;

    public virtual bool ShouldActivateModule() => isActiveAndEnabled;

    public virtual void ActivateModule()
    {
    }

    public virtual void DeactivateModule()
    {
    }

    public virtual void UpdateModule()
    {
    }

    public virtual bool IsPointerOverGameObject(int pointerId) => false;

    /// <summary>The topmost hit: the first result with an object.</summary>
    protected static RaycastResult FindFirstRaycast(List<RaycastResult> candidates)
    {
        foreach (var c in candidates)
        {
            if (c.sceneObject is not null)
            {
                return c;
            }
        }

        return default;
    }

    protected static MoveDirection DetermineMoveDirection(float x, float y, float deadZone = 0.6f)
    {
        if (new Vector2(x, y).sqrMagnitude < deadZone * deadZone)
        {
            return MoveDirection.None;
        }

        if (MathF.Abs(x) > MathF.Abs(y))
        {
            return x > 0 ? MoveDirection.Right : MoveDirection.Left;
        }

        return y > 0 ? MoveDirection.Up : MoveDirection.Down;
    }

    /// <summary>The nearest object that is <paramref name="a"/> or above it and also <paramref name="b"/> or above it.</summary>
    protected static SceneObject? FindCommonRoot(SceneObject? a, SceneObject? b)
    {
        if (a is null || b is null)
        {
            return null;
        }

        for (var t1 = a.transform; t1 is not null; t1 = t1.parent)
        {
            for (var t2 = b.transform; t2 is not null; t2 = t2.parent)
            {
                if (ReferenceEquals(t1, t2))
                {
                    return t1.sceneObject;
                }
            }
        }

        return null;
    }

    /// <summary>Sends exit events to what the pointer left and enter events to what it reached, up to their common parent.</summary>
    protected void HandlePointerExitAndEnter(PointerEventData currentPointerData, SceneObject? newEnterTarget)
    {
        if (newEnterTarget is null || currentPointerData.pointerEnter is null)
        {
            // Deepest first: the object under the pointer, then its parents, then anything left over.
            ExitScratch.Clear();
            for (var t = currentPointerData.pointerEnter?.transform; t is not null; t = t.parent)
            {
                if (currentPointerData.hovered.Contains(t.sceneObject))
                {
                    ExitScratch.Add(t.sceneObject);
                }
            }

            foreach (var h in currentPointerData.hovered)
            {
                if (!ExitScratch.Contains(h))
                {
                    ExitScratch.Add(h);
                }
            }

            foreach (var h in ExitScratch)
            {
                ExecuteEvents.Execute(h, currentPointerData, ExecuteEvents.pointerExitHandler);
            }

            currentPointerData.hovered.Clear();
            if (newEnterTarget is null)
            {
                currentPointerData.pointerEnter = null;
                return;
            }
        }

        if (ReferenceEquals(currentPointerData.pointerEnter, newEnterTarget))
        {
            return;
        }

        var commonRoot = FindCommonRoot(currentPointerData.pointerEnter, newEnterTarget);
        if (currentPointerData.pointerEnter is { } oldEnter)
        {
            for (var t = oldEnter.transform; t is not null; t = t.parent)
            {
                if (commonRoot is not null && ReferenceEquals(commonRoot.transform, t))
                {
                    break;
                }

                ExecuteEvents.Execute(t.sceneObject, currentPointerData, ExecuteEvents.pointerExitHandler);
                currentPointerData.hovered.Remove(t.sceneObject);
            }
        }

        currentPointerData.pointerEnter = newEnterTarget;
        for (var t = newEnterTarget.transform; t is not null; t = t.parent)
        {
            if (commonRoot is not null && ReferenceEquals(commonRoot.transform, t))
            {
                break;
            }

            ExecuteEvents.Execute(t.sceneObject, currentPointerData, ExecuteEvents.pointerEnterHandler);
            currentPointerData.hovered.Add(t.sceneObject);
        }
    }

    protected virtual AxisEventData GetAxisEventData(float x, float y, float moveDeadZone)
    {
        _axisEventData ??= new AxisEventData(eventSystem);
        _axisEventData.Reset();
        _axisEventData.moveVector = new Vector2(x, y);
        _axisEventData.moveDir = DetermineMoveDirection(x, y, moveDeadZone);
        return _axisEventData;
    }

    protected virtual BaseEventData GetBaseEventData()
    {
        _baseEventData ??= new BaseEventData(eventSystem);
        _baseEventData.Reset();
        return _baseEventData;
    }
}

/*
 * Collects rectangles whose layout is out of date and lays them out together. MarkLayoutForRebuild
 * climbs from a rectangle to its outermost group and queues that root once; RebuildQueued then
 * takes the whole queue, sorts it by depth and runs Rebuild on each root. Rebuild alternates
 * Calculate, which asks elements for sizes, with Control, which lets controllers set them.
 * ForceRebuildLayoutImmediate runs the same steps at once and leaves the queue alone. The queue
 * and the IsRebuilding flag are static and shared by all layouts.
 */
namespace Felt.UI;

/// <summary>
/// Rebuilds layout once per frame, in the layout phase, for the rectangles marked since the last
/// frame. A rebuild calculates sizes bottom-up and sets them top-down, widths first, then heights.
/// </summary>
public static class LayoutRebuilder
{
    private static readonly List<RectTransform> Queue = new();
    private static readonly List<RectTransform> Working = new();

    /// <summary>True while a rebuild runs: sizes set by layout do not mark more layout.</summary>
    internal static bool IsRebuilding { get; private set; }

    /// <summary>Queues the outermost layout root that <paramref name="rect"/>'s layout depends on.</summary>
    public static void MarkLayoutForRebuild(RectTransform? rect)
    {
        if (rect is null || rect.IsDestroyed || IsRebuilding)
        {
            return;
        }

        // Climbs while the direct parent has an enabled group. For a label in a row in a column,
        // with the column in a plain panel, the root is the column, because a new label size can
        // move everything in it.
        var root = rect;
        for (var parent = rect.parent as RectTransform; parent is not null; parent = parent.parent as RectTransform)
        {
            if (!HasEnabled<ILayoutGroup>(parent))
            {
                break;
            }

            root = parent;
        }

        // With no group above and no controller of its own, nothing would set a size here, so a
        // rebuild would have no effect.
        if (ReferenceEquals(root, rect) && !HasEnabled<ILayoutController>(rect))
        {
            return;
        }

        if (!Queue.Contains(root))
        {
            Queue.Add(root);
        }
    }

    /// <summary>Lays out <paramref name="layoutRoot"/> and everything under it now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform layoutRoot)
    {
        ArgumentNullException.ThrowIfNull(layoutRoot);
        // The former value is put back at the end, so a call made from inside a running rebuild
        // does not switch the flag off for the outer one.
        var was = IsRebuilding;
        IsRebuilding = true;
        try
        {
            Rebuild(layoutRoot);
        }
        finally
        {
            IsRebuilding = was;
        }
    }

    internal static void RebuildQueued()
    {
        if (Queue.Count == 0)
        {
            return;
        }

        // The queue is emptied before any layout code runs, so the pass has its own fixed list to
        // walk.
        Working.Clear();
        Working.AddRange(Queue);
        Queue.Clear();

        // Outer roots first, so that inner ones see their final parent sizes.
        Working.Sort(static (a, b) => Depth(a).CompareTo(Depth(b)));
        IsRebuilding = true;
        try
        {
            foreach (var root in Working)
            {
                // A root can be destroyed or switched off between its marking and this pass; its
                // mark is then dropped.
                if (!root.IsDestroyed && root.sceneObject.activeInHierarchy)
                {
                    Rebuild(root);
                }
            }
        }
        finally
        {
            // Without this reset an exception would leave the flag on, and every later mark would
            // be ignored.
            IsRebuilding = false;
            Working.Clear();
        }
    }

    internal static void Reset()
    {
        Queue.Clear();
        Working.Clear();
        IsRebuilding = false;
    }

    private static void Rebuild(RectTransform root)
    {
        // The order matters: heights are calculated after the widths are set, so an element whose
        // height depends on its width, such as wrapped text, can measure with the final one.
        Calculate(root, 0);
        Control(root, 0);
        Calculate(root, 1);
        Control(root, 1);
    }

    private static void Calculate(RectTransform rect, int axis)
    {
        var so = rect.sceneObject;
        var any = false;
        for (var i = 0; i < so.ComponentCount; i++)
        {
            // An enabled element lets the walk go on, and so does a group even when it is
            // disabled.
            if (so.GetComponentAt(i) is ILayoutElement e && Enabled(e) || so.GetComponentAt(i) is ILayoutGroup)
            {
                any = true;
                break;
            }
        }

        // Below an object without layout components, every layout is a root of its own.
        if (!any)
        {
            return;
        }

        // Children come before the object's own elements, because a group adds up sizes its
        // children must have ready.
        foreach (var child in rect.ChildrenView)
        {
            if (child is RectTransform rt)
            {
                Calculate(rt, axis);
            }
        }

        for (var i = 0; i < so.ComponentCount; i++)
        {
            if (so.GetComponentAt(i) is ILayoutElement e && Enabled(e))
            {
                Guard(e, axis, static (x, a) =>
                {
                    if (a == 0)
                    {
                        x.CalculateLayoutInputHorizontal();
                    }
                    else
                    {
                        x.CalculateLayoutInputVertical();
                    }
                });
            }
        }
    }

    private static void Control(RectTransform rect, int axis)
    {
        var so = rect.sceneObject;
        // The walk ends at an object without an enabled controller, even where Calculate went
        // further down. Controllers below it are reached through roots of their own.
        if (!HasEnabled<ILayoutController>(rect))
        {
            return;
        }

        // Self controllers first: groups on the same object lay out within the size they set.
        for (var pass = 0; pass < 2; pass++)
        {
            // Pass 0 takes the self controllers and pass 1 the rest, each in component order.
            for (var i = 0; i < so.ComponentCount; i++)
            {
                if (so.GetComponentAt(i) is ILayoutController c && Enabled(c) && (c is ILayoutSelfController) == (pass == 0))
                {
                    Guard(c, axis, static (x, a) =>
                    {
                        if (a == 0)
                        {
                            x.SetLayoutHorizontal();
                        }
                        else
                        {
                            x.SetLayoutVertical();
                        }
                    });
                }
            }
        }

        // Runs after this object's controllers, so that children work within the sizes just given
        // to them.
        foreach (var child in rect.ChildrenView)
        {
            if (child is RectTransform rt)
            {
                Control(rt, axis);
            }
        }
    }

    private static void Guard<T>(T target, int axis, Action<T, int> call)
    {
        // An exception from one component is logged and the walk continues, so the other
        // components still get their layout.
        try
        {
            call(target, axis);
        }
        catch (Exception ex)
        {
            EngineLog.LogException(ex);
        }
    }

    /// <summary>
    /// A component that is not a Behaviour cannot be switched off, so it counts as enabled.
    /// </summary>
    private static bool Enabled(object c) => c is not Behaviour b || b.isActiveAndEnabled;

    private static bool HasEnabled<T>(RectTransform rect)
    {
        var so = rect.sceneObject;
        for (var i = 0; i < so.ComponentCount; i++)
        {
            if (so.GetComponentAt(i) is T c && Enabled(c))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Counts the ancestors: 0 for a transform without a parent, 2 for a grandchild of one.
    /// </summary>
    private static int Depth(Transform t)
    {
        var d = 0;
        for (var p = t.parent; p is not null; p = p.parent)
        {
            d++;
        }

        return d;
    }
}

using Felt.EventSystems;

namespace Felt.UI;

/// <summary>
/// The frame's draw order: the sorting-root canvases by sorting order (then by when they were
/// enabled), each hierarchy depth first in sibling order, with what the ancestors of each graphic
/// impose on it (group alpha, ray-cast blocking, mask clipping, the ray-caster it belongs to).
/// Ray-casts read the same order, so what is hit is what was drawn on top.
/// </summary>
internal sealed class DrawOrder
{
    private readonly List<Canvas> _roots = new();
    private readonly List<DrawEntry> _entries = new(256);

    /// <summary>The graphics of the last built order, bottom first.</summary>
    public List<DrawEntry> Entries => _entries;

    /// <summary>Rebuilds the order from the canvases and numbers each graphic's depth by it.</summary>
    public void Build(IReadOnlyList<Canvas> canvases)
    {
        _entries.Clear();
        _roots.Clear();
        for (var i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (c.isActiveAndEnabled && !c.IsDestroyed && c.IsSortingRoot)
            {
                InsertSorted(c);
            }
        }

        foreach (var root in _roots)
        {
            var state = InitialState(root);
            Walk(root.transform, root, state, root);
        }
    }

    private void InsertSorted(Canvas c)
    {
        var i = _roots.Count;
        while (i > 0 && Compare(_roots[i - 1], c) > 0)
        {
            i--;
        }

        _roots.Insert(i, c);
    }

    private static int Compare(Canvas a, Canvas b)
    {
        var order = a.sortingOrder.CompareTo(b.sortingOrder);
        return order != 0 ? order : a.RegistrationOrder.CompareTo(b.RegistrationOrder);
    }

    /// <summary>What the ancestors of a sorting root impose: their groups, masks and ray-caster.</summary>
    private static DrawEntry InitialState(Canvas root)
    {
        var state = new DrawEntry { Alpha = 1f, BlocksRaycasts = true, Canvas = root };
        var groupsDone = false;
        for (var t = root.transform.parent; t is not null; t = t.parent)
        {
            var so = t.sceneObject;
            for (var i = 0; i < so.ComponentCount; i++)
            {
                switch (so.GetComponentAt(i))
                {
                    case CanvasGroup g when g.isActiveAndEnabled && !groupsDone:
                        state.Alpha *= g.alpha;
                        state.BlocksRaycasts &= g.blocksRaycasts;
                        groupsDone = g.ignoreParentGroups;
                        break;
                    case Mask m when m.MaskEnabled():
                        Intersect(ref state, m.rectTransform.WorldBounds());
                        break;
                    case RectMask2D r when r.isActiveAndEnabled:
                        Intersect(ref state, r.ScreenRect());
                        break;
                    case GraphicRaycaster gr when gr.isActiveAndEnabled && state.Raycaster is null:
                        state.Raycaster = gr;
                        break;
                }
            }
        }

        return state;
    }

    private static void Intersect(ref DrawEntry state, Rect r)
    {
        if (!state.Clipped)
        {
            state.Clip = r;
            state.Clipped = true;
            return;
        }

        var c = state.Clip;
        var xMin = MathF.Max(c.xMin, r.xMin);
        var yMin = MathF.Max(c.yMin, r.yMin);
        var xMax = MathF.Max(xMin, MathF.Min(c.xMax, r.xMax));
        var yMax = MathF.Max(yMin, MathF.Min(c.yMax, r.yMax));
        state.Clip = Rect.MinMaxRect(xMin, yMin, xMax, yMax);
    }

    private void Walk(Transform t, Canvas walkRoot, DrawEntry state, Canvas canvas)
    {
        var so = t.sceneObject;
        if (!so.activeInHierarchy)
        {
            return;
        }

        Graphic? graphic = null;
        Mask? mask = null;
        RectMask2D? rectMask = null;
        for (var i = 0; i < so.ComponentCount; i++)
        {
            var component = so.GetComponentAt(i);

            // Every object's transform, and the graphic most have, are told apart before the rarer kinds:
            // a failed type test walks the whole class chain of a deep component.
            if (component is Transform)
            {
                continue;
            }

            switch (component)
            {
                case Graphic gr when gr.isActiveAndEnabled:
                    graphic = gr;
                    break;
                case Canvas c when c.isActiveAndEnabled && !ReferenceEquals(c, walkRoot):
                    if (c.overrideSorting)
                    {
                        // Drawn as a sorting root of its own.
                        return;
                    }

                    canvas = c;
                    break;
                case GraphicRaycaster gr when gr.isActiveAndEnabled:
                    state.Raycaster = gr;
                    break;
                case CanvasGroup g when g.isActiveAndEnabled:
                    if (g.ignoreParentGroups)
                    {
                        state.Alpha = g.alpha;
                        state.BlocksRaycasts = g.blocksRaycasts;
                    }
                    else
                    {
                        state.Alpha *= g.alpha;
                        state.BlocksRaycasts &= g.blocksRaycasts;
                    }

                    break;
                case Mask m when m.MaskEnabled():
                    mask = m;
                    break;
                case RectMask2D r when r.isActiveAndEnabled:
                    rectMask = r;
                    break;
            }
        }

        state.Canvas = canvas;
        if (graphic is not null)
        {
            var entry = state;
            entry.Graphic = graphic;
            entry.Visible = mask is null || mask.showMaskGraphic;
            if (graphic is MaskableGraphic { maskable: false })
            {
                entry.Clipped = false;
            }

            // Numbered as it joins, while the graphic is at hand.
            graphic.depth = _entries.Count;
            _entries.Add(entry);
        }

        if (mask is not null)
        {
            Intersect(ref state, mask.rectTransform.WorldBounds());
        }

        if (rectMask is not null)
        {
            Intersect(ref state, rectMask.ScreenRect());
        }

        var children = t.ChildrenView;
        for (var i = 0; i < children.Count; i++)
        {
            Walk(children[i], walkRoot, state, canvas);
        }
    }
}

/*
 * Takes registered canvases through sorting, hierarchy walking and batching down to renderer
 * calls. BuildOrder sorts the root canvases into _roots, then walks each one to fill _entries, the
 * list that ray-casts and Draw share. It runs before event processing and again before drawing,
 * because input handlers and layout may have changed the hierarchy in between. Draw then reads the
 * meshes that RebuildGraphics brought up to date, so the layout phase has to come before the draw
 * phase. Consecutive entries with the same texture and scissor collect in the batch arrays until
 * Flush sends them.
 */
using Felt.EventSystems;
using Felt.Rendering;

namespace Felt.UI;

/// <summary>
/// The canvas UI's part of the frame: event processing in the event-system phase, canvas
/// scaling, layout and mesh rebuilds in the layout phase, and the draw list in the draw phase.
/// Meshes are rebuilt only when marked dirty, so a frame in which nothing changed allocates nothing.
/// </summary>
internal sealed class UISystem : IFrameSystem
{
    private readonly IRenderer _renderer;
    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _roots = new();
    /// <summary>
    /// Duplicates are not filtered out, so a graphic queued twice is rebuilt twice.
    /// </summary>
    private readonly List<Graphic> _rebuildQueue = new();
    private readonly List<DrawEntry> _entries = new(256);
    /// <summary>
    /// Both batch arrays grow and are reused; only the first _batchVertexCount and _batchIndexCount
    /// elements belong to the pending batch.
    /// </summary>
    private UIVertex[] _batchVertices = new UIVertex[1024];
    private int[] _batchIndices = new int[1536];
    /// <summary>
    /// Only counts up, so a canvas that unregisters and comes back gets a higher number and draws
    /// above others of equal sorting order.
    /// </summary>
    private int _registrations;

    /// <summary>
    /// The two resets are static calls, so creating an instance affects layout and event state that
    /// is not held in this object.
    /// </summary>
    public UISystem(IRenderer renderer)
    {
        _renderer = renderer;
        LayoutRebuilder.Reset();
        EventSystem.ResetAll();
    }

    /// <summary>The graphics of the last built order, bottom first.</summary>
    internal List<DrawEntry> Entries => _entries;

    public Color ClearColor { get; set; } = Color.black;

    /// <summary>
    /// A canvas already in the list keeps its number, and with it its place among equals.
    /// </summary>
    public void Register(Canvas canvas)
    {
        if (!_canvases.Contains(canvas))
        {
            canvas.RegistrationOrder = ++_registrations;
            _canvases.Add(canvas);
        }
    }

    public void Unregister(Canvas canvas) => _canvases.Remove(canvas);

    public void QueueGraphicRebuild(Graphic graphic) => _rebuildQueue.Add(graphic);

    public void RunPhase(FramePhase phase)
    {
        switch (phase)
        {
            case FramePhase.EventSystem:
                if (EventSystem.current is { } es)
                {
                    // Ray-casts this frame see what was drawn and where it is now.
                    BuildOrder();
                    es.Tick();
                }

                break;
            case FramePhase.Layout:
                // Sizes come first because layout works inside them, and meshes come last so that
                // graphics queued by layout are rebuilt in the same frame.
                UpdateCanvases();
                LayoutRebuilder.RebuildQueued();
                RebuildGraphics();
                break;
            case FramePhase.Draw:
                BuildOrder();
                Draw();
                break;
        }
    }

    /// <summary>Canvas sizes follow the screen and the scalers before anything is laid out.</summary>
    internal void UpdateCanvases()
    {
        for (var i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (!c.isActiveAndEnabled || !c.isRootCanvas)
            {
                continue;
            }

            var scaler = c.GetComponent<CanvasScaler>();
            if (scaler is not null && scaler.isActiveAndEnabled)
            {
                scaler.Handle();
            }

            // Follows the scaler, so the root rectangle is worked out with this frame's scaling
            // already handled.
            c.UpdateRootRect();
        }
    }

    internal void RebuildGraphics()
    {
        // Count is read again on each turn, so a graphic queued during another's Rebuild is still
        // handled before the list is cleared.
        for (var i = 0; i < _rebuildQueue.Count; i++)
        {
            var g = _rebuildQueue[i];
            if (!g.IsDestroyed)
            {
                g.Rebuild();
            }
        }

        _rebuildQueue.Clear();
    }

    /// <summary>Walks the canvases in sorting order and their hierarchies in order: the draw order.</summary>
    internal void BuildOrder()
    {
        _entries.Clear();
        _roots.Clear();
        foreach (var c in _canvases)
        {
            // Other canvases are not lost here: Walk meets them inside the hierarchy of their
            // root.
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

        // The depth is the index in the draw order, so a higher number means drawn later and on
        // top.
        for (var i = 0; i < _entries.Count; i++)
        {
            _entries[i].Graphic.depth = i;
        }
    }

    private void InsertSorted(Canvas c)
    {
        var i = _roots.Count;
        // Stepping back only past strictly greater canvases keeps the list sorted. With orders 0
        // and 5 present, a later registered canvas of order 0 passes the 5, stops at the first 0
        // and lands between them.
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
        // Starts at the parent because Walk reads the root's own components; going upward means
        // the nearest ancestor is seen first.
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
                        // Set after this group has been applied, so it counts but those found
                        // later do not: alpha 0.5 with ignoreParentGroups below a group of 0.2
                        // gives 0.5, not 0.1.
                        groupsDone = g.ignoreParentGroups;
                        break;
                    case Mask m when m.MaskEnabled():
                        Intersect(ref state, m.rectTransform.WorldBounds());
                        break;
                    case RectMask2D r when r.isActiveAndEnabled:
                        Intersect(ref state, r.ScreenRect());
                        break;
                    // The nearest ancestor's ray-caster wins; one on the root or deeper replaces
                    // it in Walk.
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
        // The first mask is taken whole, since intersecting with the unset default rectangle would
        // leave nothing.
        if (!state.Clipped)
        {
            state.Clip = r;
            state.Clipped = true;
            return;
        }

        var c = state.Clip;
        var xMin = MathF.Max(c.xMin, r.xMin);
        var yMin = MathF.Max(c.yMin, r.yMin);
        // The maximum never lies below the minimum, so disjoint areas give an empty clip rather
        // than a negative size: 0 to 10 with 20 to 30 gives 20 to 20, which Draw skips.
        var xMax = MathF.Max(xMin, MathF.Min(c.xMax, r.xMax));
        var yMax = MathF.Max(yMin, MathF.Min(c.yMax, r.yMax));
        state.Clip = Rect.MinMaxRect(xMin, yMin, xMax, yMax);
    }

    /// <summary>
    /// Adds an object before its children, so children draw over it. The state is a struct passed
    /// by value, so changes reach the descendants but not siblings or the caller.
    /// </summary>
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
            switch (so.GetComponentAt(i))
            {
                // The walk's own root is exempt; if it overrides sorting, it would otherwise end
                // its own walk at once.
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
                        // Replaces what was inherited: 0.8 under an inherited 0.5 stays 0.8, where
                        // a normal group would give 0.4.
                        state.Alpha = g.alpha;
                        state.BlocksRaycasts = g.blocksRaycasts;
                    }
                    else
                    {
                        state.Alpha *= g.alpha;
                        state.BlocksRaycasts &= g.blocksRaycasts;
                    }

                    break;
                case Graphic gr when gr.isActiveAndEnabled:
                    // An object yields at most one entry; with several active graphics the last
                    // one counts.
                    graphic = gr;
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
            // Copied after all components are read, so a group listed below the graphic still
            // applies, and before this object's masks narrow the clip, so a mask does not cut its
            // own graphic.
            var entry = state;
            entry.Graphic = graphic;
            // A hidden mask graphic stays in the order and keeps a depth; only drawing skips it.
            entry.Visible = mask is null || mask.showMaskGraphic;
            if (graphic is MaskableGraphic { maskable: false })
            {
                // Changes the copy only, so children are still clipped by the masks above.
                entry.Clipped = false;
            }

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

    private Texture2D? _batchTexture;
    private RectInt? _batchScissor;
    /// <summary>
    /// The scissor last given to the renderer, as opposed to the one the pending batch needs; null
    /// means none.
    /// </summary>
    private RectInt? _rendererScissor;
    private int _batchVertexCount;
    private int _batchIndexCount;

    private void Draw()
    {
        _renderer.BeginFrame(ClearColor);
        _rendererScissor = null;
        _batchVertexCount = 0;
        _batchIndexCount = 0;
        _batchTexture = null;
        _batchScissor = null;
        for (var i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            var g = e.Graphic;
            if (!e.Visible || g.VertexCount == 0 || g.IsDestroyed)
            {
                continue;
            }

            var tint = g.CurrentTint();
            if (g.material is { } mat && !mat.IsDestroyed)
            {
                tint *= mat.color;
            }

            // Group alpha and tint alpha multiply, 0.5 and 0.5 giving 0.25. The result travels
            // apart from the tint, whose own alpha Append does not read.
            var alpha = e.Alpha * tint.a;
            if (alpha <= 0f)
            {
                continue;
            }

            RectInt? scissor = null;
            if (e.Clipped)
            {
                var bounds = g.rectTransform.WorldBounds();
                // Leaving out what cannot show also keeps it from splitting a batch with its
                // scissor.
                if (e.Clip.width <= 0f || e.Clip.height <= 0f || !bounds.Overlaps(e.Clip))
                {
                    continue;
                }

                scissor = ToPixels(e.Clip);
            }

            var ranges = g.MeshRanges;
            // A mesh without ranges is one run with the main texture; otherwise each range may
            // bring its own.
            if (ranges.Length == 0)
            {
                AddToBatch(g, g.mainTexture, scissor, tint, alpha, 0, g.IndexCount);
            }
            else
            {
                foreach (var range in ranges)
                {
                    AddToBatch(g, range.Texture ?? g.mainTexture, scissor, tint, alpha, range.Start, range.Count);
                }
            }
        }

        // The last batch is still pending here and needs its scissor, so it goes out before the
        // scissor is cleared.
        Flush();
        if (_rendererScissor is not null)
        {
            _renderer.SetScissor(null);
        }

        _renderer.EndFrame();
    }

    private void AddToBatch(Graphic g, Texture2D? texture, RectInt? scissor, Color tint, float alpha, int indexStart, int indexCount)
    {
        if (indexCount == 0)
        {
            return;
        }

        // Only neighbours in draw order are joined, which preserves overlap: textures A, A, B, A
        // make three draws. The pending batch must go out before the two fields below change,
        // because Flush reads them.
        if (_batchVertexCount > 0 && (!ReferenceEquals(texture, _batchTexture) || !Nullable.Equals(scissor, _batchScissor)))
        {
            Flush();
        }

        _batchTexture = texture;
        _batchScissor = scissor;
        Append(g, tint, alpha, indexStart, indexCount);
    }

    private void Append(Graphic g, Color tint, float alpha, int indexStart, int indexCount)
    {
        var indices = g.MeshIndices.Slice(indexStart, indexCount);

        // Only the vertices this run of triangles uses go along.
        var first = int.MaxValue;
        // These starting values rely on at least one index, which AddToBatch ensures by returning
        // early on an empty run.
        var last = -1;
        foreach (var index in indices)
        {
            first = Math.Min(first, index);
            last = Math.Max(last, index);
        }

        var vertices = g.MeshVertices.Slice(first, last - first + 1);
        EnsureCapacity(vertices.Length, indices.Length);
        var m = g.rectTransform.localToWorldMatrix;
        // Scaling to 256 lets a shift by 8 replace a division and leaves full tint exact: 255 *
        // 256 >> 8 is 255, while a tint of 0.5 gives 255 * 128 >> 8, or 127.
        var r = (int)(Mathf.Clamp01(tint.r) * 256f);
        var gg = (int)(Mathf.Clamp01(tint.g) * 256f);
        var b = (int)(Mathf.Clamp01(tint.b) * 256f);
        var a = (int)(Mathf.Clamp01(alpha) * 256f);
        // Taken before the loop moves the count. For a run using vertices 4 to 7 with 10 already
        // batched, the shift is 6, so index 4 becomes 10.
        var shift = _batchVertexCount - first;
        for (var i = 0; i < vertices.Length; i++)
        {
            var v = vertices[i];
            var p = m.MultiplyPoint3x4(new Vector3(v.position.x, v.position.y, 0f));
            v.position = new Vector2(p.x, p.y);
            v.color = new Color32((byte)((v.color.r * r) >> 8), (byte)((v.color.g * gg) >> 8), (byte)((v.color.b * b) >> 8), (byte)((v.color.a * a) >> 8));
            _batchVertices[_batchVertexCount++] = v;
        }

        for (var i = 0; i < indices.Length; i++)
        {
            _batchIndices[_batchIndexCount++] = indices[i] + shift;
        }
    }

    private void EnsureCapacity(int vertices, int indices)
    {
        if (_batchVertexCount + vertices > _batchVertices.Length)
        {
            // Doubles, or takes the exact need if larger: 1000 used plus 2000 new outgrows 2048,
            // so the array becomes 3000. Resizing keeps the vertices already batched.
            Array.Resize(ref _batchVertices, Math.Max(_batchVertices.Length * 2, _batchVertexCount + vertices));
        }

        if (_batchIndexCount + indices > _batchIndices.Length)
        {
            Array.Resize(ref _batchIndices, Math.Max(_batchIndices.Length * 2, _batchIndexCount + indices));
        }
    }

    private void Flush()
    {
        if (_batchVertexCount == 0)
        {
            return;
        }

        if (!Nullable.Equals(_batchScissor, _rendererScissor))
        {
            _renderer.SetScissor(_batchScissor);
            _rendererScissor = _batchScissor;
        }

        // The spans look into the reused arrays, which the next batch overwrites from the start.
        _renderer.DrawMesh(_batchTexture, _batchVertices.AsSpan(0, _batchVertexCount), _batchIndices.AsSpan(0, _batchIndexCount));
        _batchVertexCount = 0;
        _batchIndexCount = 0;
    }

    /// <summary>
    /// Rounds the edges, not the size, so clips sharing an edge meet on the same pixel: 10.4 to
    /// 20.6 becomes x 10 and width 11.
    /// </summary>
    private static RectInt ToPixels(Rect r)
    {
        var x = (int)MathF.Round(r.xMin);
        var y = (int)MathF.Round(r.yMin);
        return new RectInt(x, y, Math.Max(0, (int)MathF.Round(r.xMax) - x), Math.Max(0, (int)MathF.Round(r.yMax) - y));
    }
}

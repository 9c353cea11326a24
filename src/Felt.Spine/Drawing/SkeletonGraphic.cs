using Felt.Rendering;
using Felt.UI;

namespace Felt.Spine;

/// <summary>
/// A skeleton drawn on the canvas: each frame it advances its animation state, poses the skeleton
/// and hands the canvas one mesh whose triangles are grouped by atlas page and blend mode, clipped
/// where clipping attachments say. Skeleton units become canvas pixels at <see cref="MeshScale"/>
/// per unit, the origin at the rectangle's pivot. It catches no pointer events unless asked.
/// </summary>
public class SkeletonGraphic : MaskableGraphic
{
    private static readonly int[] QuadTriangles = [0, 1, 2, 2, 3, 0];
    private readonly SkeletonClipper _clipper = new();
    private float[] _world = new float[64];
    private UIVertex[] _verts = new UIVertex[64];
    private Texture2D? _texture;

    public SkeletonGraphic() => raycastTarget = false;

    /// <summary>The data to pose; <see cref="Initialize"/> builds the skeleton from it.</summary>
    public SkeletonData? skeletonDataAsset { get; set; }

    public Skeleton? Skeleton { get; private set; }

    public AnimationState? AnimationState { get; private set; }

    public string? initialSkinName { get; set; }

    public string? startingAnimation { get; set; }

    public bool startingLoop { get; set; }

    public float timeScale { get; set; } = 1f;

    /// <summary>Advance by unscaled time (menus that play while the game is paused).</summary>
    public bool unscaledTime { get; set; }

    /// <summary>Stop advancing; the pose stays.</summary>
    public bool freeze { get; set; }

    /// <summary>Canvas pixels per skeleton unit.</summary>
    public float MeshScale { get; set; } = 100f;

    public bool IsValid => Skeleton is not null;

    public override Texture2D? mainTexture => _texture;

    /// <summary>
    /// Builds a fresh skeleton and animation state from <see cref="skeletonDataAsset"/>; with
    /// <paramref name="overwrite"/> an existing one is replaced, otherwise kept.
    /// </summary>
    public void Initialize(bool overwrite)
    {
        if (IsValid && !overwrite)
        {
            return;
        }

        var data = skeletonDataAsset;
        if (data is null)
        {
            Skeleton = null;
            AnimationState = null;
            return;
        }

        if (data.Ignored.Count > 0 && !data.IgnoredReported)
        {
            data.IgnoredReported = true;
            EngineLog.LogWarning($"{data.FileName}: this runtime does not act on {string.Join(", ", data.Ignored)}; the skeleton is drawn without them.");
        }

        var skeleton = new Skeleton(data);
        if (!string.IsNullOrEmpty(initialSkinName) && initialSkinName != "default")
        {
            skeleton.SetSkin(initialSkinName);
        }

        skeleton.SetToSetupPose();
        _texture = data.Skins.SelectMany(s => s.Entries()).Select(e => e.Attachment switch
        {
            RegionAttachment r => r.Region.Page.Texture,
            MeshAttachment m => m.Region.Page.Texture,
            _ => null,
        }).FirstOrDefault(t => t is not null);
        Skeleton = skeleton;
        AnimationState = new AnimationState(new AnimationStateData(data));
        if (!string.IsNullOrEmpty(startingAnimation))
        {
            AnimationState.SetAnimation(0, startingAnimation, startingLoop);
        }

        Pose(0f);
    }

    /// <summary>Moves the animation on by <paramref name="delta"/> seconds and poses the skeleton.</summary>
    public void Pose(float delta)
    {
        if (Skeleton is not { } skeleton || AnimationState is not { } state)
        {
            return;
        }

        state.Update(delta * timeScale);
        state.Apply(skeleton);
        skeleton.UpdateWorldTransform();
        SetVerticesDirty();
    }

    protected override void Update()
    {
        if (freeze || !IsValid)
        {
            return;
        }

        Pose(unscaledTime ? Time.unscaledDeltaTime : Time.deltaTime);
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        if (Skeleton is { } skeleton)
        {
            BuildMesh(skeleton, vh);
        }
    }

    /// <summary>Writes the posed skeleton's triangles into <paramref name="vh"/>, in draw order.</summary>
    public void BuildMesh(Skeleton skeleton, VertexHelper vh)
    {
        ArgumentNullException.ThrowIfNull(skeleton);
        ArgumentNullException.ThrowIfNull(vh);
        var tint = color * skeleton.Color;
        var drawOrder = skeleton.DrawOrder;
        for (var s = 0; s < drawOrder.Count; s++)
        {
            var slot = drawOrder[s];
            if (!slot.Bone.Active)
            {
                _clipper.ClipEnd(slot);
                continue;
            }

            switch (slot.Attachment)
            {
                case RegionAttachment region:
                    Ensure(8);
                    region.ComputeWorldVertices(slot.Bone, _world);
                    Emit(vh, slot, region.Region, region.Color * slot.Color * tint, _world.AsSpan(0, 8), region.Uvs, QuadTriangles);
                    break;
                case MeshAttachment mesh:
                    Ensure(mesh.WorldVerticesLength);
                    mesh.ComputeWorldVertices(slot, 0, mesh.WorldVerticesLength, _world, 0);
                    Emit(vh, slot, mesh.Region, mesh.Color * slot.Color * tint, _world.AsSpan(0, mesh.WorldVerticesLength), mesh.Uvs, mesh.Triangles);
                    break;
                case ClippingAttachment clip:
                    _clipper.ClipStart(slot, clip);
                    continue;
            }

            _clipper.ClipEnd(slot);
        }

        _clipper.ClipEnd();
    }

    private void Emit(VertexHelper vh, Slot slot, AtlasRegion region, Color c, ReadOnlySpan<float> world, ReadOnlySpan<float> uvs, ReadOnlySpan<int> triangles)
    {
        if (c.a <= 0f || triangles.Length == 0)
        {
            return;
        }

        vh.SetTexture(region.Page.Texture, slot.Data.BlendMode);
        Color32 c32 = c;
        var scale = MeshScale;
        if (!_clipper.IsClipping)
        {
            var n = world.Length / 2;
            if (_verts.Length < n)
            {
                _verts = new UIVertex[n * 2];
            }

            for (var i = 0; i < n; i++)
            {
                _verts[i] = new UIVertex(new Vector2(world[i * 2] * scale, world[(i * 2) + 1] * scale), c32, new Vector2(uvs[i * 2], 1f - uvs[(i * 2) + 1]));
            }

            var start = vh.AddVertices(_verts.AsSpan(0, n));
            vh.AddIndices(triangles, start);
            return;
        }

        Span<float> tri = stackalloc float[12];
        Span<int> fan = stackalloc int[3];
        for (var t = 0; t < triangles.Length; t += 3)
        {
            for (var k = 0; k < 3; k++)
            {
                var v = triangles[t + k];
                tri[k * 4] = world[v * 2];
                tri[(k * 4) + 1] = world[(v * 2) + 1];
                tri[(k * 4) + 2] = uvs[v * 2];
                tri[(k * 4) + 3] = 1f - uvs[(v * 2) + 1];
            }

            for (var piece = 0; piece < _clipper.PieceCount; piece++)
            {
                _clipper.ClipTriangle(piece, tri);
                var output = _clipper.Output;
                var points = output.Length / 4;
                if (points < 3)
                {
                    continue;
                }

                if (_verts.Length < points)
                {
                    _verts = new UIVertex[points * 2];
                }

                for (var p = 0; p < points; p++)
                {
                    _verts[p] = new UIVertex(new Vector2(output[p * 4] * scale, output[(p * 4) + 1] * scale), c32, new Vector2(output[(p * 4) + 2], output[(p * 4) + 3]));
                }

                var start = vh.AddVertices(_verts.AsSpan(0, points));
                for (var p = 1; p < points - 1; p++)
                {
                    fan[0] = 0;
                    fan[1] = p;
                    fan[2] = p + 1;
                    vh.AddIndices(fan, start);
                }
            }
        }
    }

    /// <summary>
    /// Sizes the rectangle to the setup pose's bounds with its pivot on the skeleton's origin, so the
    /// skeleton stays where it was and masks above see where it draws (they cull by the rectangle).
    /// Does nothing when the data has no bounds or the rectangle stretches with its parent.
    /// </summary>
    public void MatchRectTransformWithBounds()
    {
        var rt = rectTransform;
        if (skeletonDataAsset is not { Width: > 0f, Height: > 0f } data || rt.anchorMin != rt.anchorMax)
        {
            return;
        }

        rt.sizeDelta = new Vector2(data.Width, data.Height) * MeshScale;
        rt.pivot = new Vector2(-data.X / data.Width, -data.Y / data.Height);
    }

    private void Ensure(int floats)
    {
        if (_world.Length < floats)
        {
            _world = new float[floats * 2];
        }
    }
}

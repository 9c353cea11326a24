namespace Felt.Spine;

/// <summary>
/// Lays its bones along the path attachment its target slot shows: the first at
/// <see cref="Position"/>, each next one a spacing further, turned along the path or towards the
/// next bone. Past an open path's ends the bones go on along its end directions.
/// </summary>
public sealed class PathConstraint : IUpdatable
{
    private const int Segments = 16;
    private readonly Skeleton _skeleton;
    private float[] _world = new float[24];
    private float[] _lengths = new float[Segments * 4];
    private float[] _spaces = new float[8];
    private float[] _points = new float[24];

    internal PathConstraint(PathConstraintData data, Skeleton skeleton)
    {
        Data = data;
        _skeleton = skeleton;
        Bones = data.Bones.Select(b => skeleton.Bones[b.Index]).ToArray();
        Target = skeleton.Slots[data.Target.Index];
        SetToSetupPose();
    }

    public PathConstraintData Data { get; }

    public Bone[] Bones { get; }

    public Slot Target { get; set; }

    public float Position { get; set; }

    public float Spacing { get; set; }

    public float MixRotate { get; set; }

    public float MixX { get; set; }

    public float MixY { get; set; }

    public bool Active { get; internal set; } = true;

    public void SetToSetupPose()
    {
        Position = Data.Position;
        Spacing = Data.Spacing;
        MixRotate = Data.MixRotate;
        MixX = Data.MixX;
        MixY = Data.MixY;
    }

    public void Update()
    {
        if (Target.Attachment is not PathAttachment path || (MixRotate == 0f && MixX == 0f && MixY == 0f) || Bones.Length == 0)
        {
            return;
        }

        var tangents = Data.RotateMode == RotateMode.Tangent;
        var count = tangents ? Bones.Length : Bones.Length + 1;
        var total = Measure(path);
        if (total <= 0f)
        {
            return;
        }

        Spaces(count, total);
        Place(path, count, total);
        for (var i = 0; i < Bones.Length; i++)
        {
            var bone = Bones[i];
            float px = _points[i * 3], py = _points[(i * 3) + 1];
            bone.WorldX += (px - bone.WorldX) * MixX;
            bone.WorldY += (py - bone.WorldY) * MixY;
            if (MixRotate > 0f)
            {
                float angle;
                if (tangents)
                {
                    angle = _points[(i * 3) + 2];
                }
                else
                {
                    float dx = _points[(i + 1) * 3] - px, dy = _points[((i + 1) * 3) + 1] - py;
                    angle = MathF.Atan2(dy, dx);
                    if (Data.RotateMode == RotateMode.ChainScale && bone.Data.Length > 0f)
                    {
                        var want = MathF.Sqrt((dx * dx) + (dy * dy));
                        var have = bone.Data.Length * bone.WorldScaleX;
                        if (have > 0.0001f)
                        {
                            var s = (((want / have) - 1f) * MixRotate) + 1f;
                            bone.A *= s;
                            bone.C *= s;
                        }
                    }
                }

                var r = SpineMath.WrapPi(angle - MathF.Atan2(bone.C, bone.A) + (Data.OffsetRotation * SpineMath.DegRad)) * MixRotate;
                bone.RotateWorld(r * SpineMath.RadDeg);
            }

            bone.UpdateAppliedTransform();
        }
    }

    /// <summary>The gaps between bones along the path, by the spacing mode.</summary>
    private void Spaces(int count, float total)
    {
        if (_spaces.Length < count)
        {
            _spaces = new float[count * 2];
        }

        _spaces[0] = 0f;
        var sum = 0f;
        for (var i = 1; i < count; i++)
        {
            var bone = Bones[i - 1];
            var length = bone.Data.Length * bone.WorldScaleX;
            _spaces[i] = Data.SpacingMode switch
            {
                SpacingMode.Length => length + Spacing,
                SpacingMode.Fixed => Spacing,
                SpacingMode.Percent => Spacing * total,
                _ => length,
            };
            sum += _spaces[i];
        }

        if (Data.SpacingMode == SpacingMode.Proportional && sum > 0f)
        {
            // Bone lengths in proportion, together spanning the path times the spacing.
            for (var i = 1; i < count; i++)
            {
                _spaces[i] = _spaces[i] / sum * total * Spacing;
            }
        }
    }

    /// <summary>World points of the path and the cumulative length after each sampled segment; returns the total.</summary>
    private float Measure(PathAttachment path)
    {
        var n = path.WorldVerticesLength;
        if (_world.Length < n + 6)
        {
            _world = new float[n + 6];
        }

        path.ComputeWorldVertices(Target, 0, n, _world, 0);
        if (path.Closed)
        {
            // The closing curve runs from the last point back to the first.
            _world[n] = _world[0];
            _world[n + 1] = _world[1];
            _world[n + 2] = _world[2];
            _world[n + 3] = _world[3];
        }

        var curves = CurveCount(path);
        if (_lengths.Length < curves * Segments)
        {
            _lengths = new float[curves * Segments * 2];
        }

        var total = 0f;
        for (var c = 0; c < curves; c++)
        {
            var at = (c * 6) + 2;
            float px = _world[at], py = _world[at + 1];
            for (var s = 1; s <= Segments; s++)
            {
                Point(at, s / (float)Segments, out var x, out var y);
                total += MathF.Sqrt(((x - px) * (x - px)) + ((y - py) * (y - py)));
                _lengths[(c * Segments) + s - 1] = total;
                (px, py) = (x, y);
            }
        }

        return total;
    }

    private static int CurveCount(PathAttachment path) => (path.WorldVerticesLength / 6) - (path.Closed ? 0 : 1);

    private void Place(PathAttachment path, int count, float total)
    {
        if (_points.Length < count * 3)
        {
            _points = new float[count * 6];
        }

        var curves = CurveCount(path);
        var distance = Data.PositionMode == PositionMode.Percent ? Position * total : Position;
        for (var i = 0; i < count; i++)
        {
            distance += _spaces[i];
            var d = path.Closed ? ((distance % total) + total) % total : distance;
            if (!path.Closed && (d < 0f || d > total))
            {
                Extend(curves, d, total, i);
                continue;
            }

            if (!path.ConstantSpeed && path.Lengths.Length >= curves)
            {
                ByCurve(path, curves, d, total, i);
                continue;
            }

            // Find the sampled segment, then the curve parameter within it.
            var k = 0;
            while (k < (curves * Segments) - 1 && _lengths[k] < d)
            {
                k++;
            }

            var start = k == 0 ? 0f : _lengths[k - 1];
            var span = _lengths[k] - start;
            var t = ((k % Segments) + (span > 0f ? (d - start) / span : 0f)) / Segments;
            Store(i, (k / Segments * 6) + 2, t);
        }
    }

    private void ByCurve(PathAttachment path, int curves, float d, float total, int i)
    {
        // Without constant speed the keyed lengths mark where curves change, and t runs evenly within one.
        var scale = total / Math.Max(path.Lengths[curves - 1], 0.0001f);
        var c = 0;
        while (c < curves - 1 && path.Lengths[c] * scale < d)
        {
            c++;
        }

        var start = c == 0 ? 0f : path.Lengths[c - 1] * scale;
        var span = (path.Lengths[c] * scale) - start;
        Store(i, (c * 6) + 2, span > 0f ? Math.Clamp((d - start) / span, 0f, 1f) : 0f);
    }

    private void Extend(int curves, float d, float total, int i)
    {
        var before = d < 0f;
        var at = before ? 2 : ((curves - 1) * 6) + 2;
        var t = before ? 0f : 1f;
        Tangent(at, t, out var tx, out var ty);
        Point(at, t, out var x, out var y);
        var over = before ? d : d - total;
        var len = MathF.Sqrt((tx * tx) + (ty * ty));
        if (len > 0f)
        {
            x += tx / len * over;
            y += ty / len * over;
        }

        _points[i * 3] = x;
        _points[(i * 3) + 1] = y;
        _points[(i * 3) + 2] = MathF.Atan2(ty, tx);
    }

    private void Store(int i, int at, float t)
    {
        Point(at, t, out var x, out var y);
        Tangent(at, t, out var tx, out var ty);
        _points[i * 3] = x;
        _points[(i * 3) + 1] = y;
        _points[(i * 3) + 2] = MathF.Atan2(ty, tx);
    }

    /// <summary>The curve starting at float <paramref name="at"/> (point, out-handle, next in-handle, next point).</summary>
    private void Point(int at, float t, out float x, out float y)
    {
        var u = 1f - t;
        float w0 = u * u * u, w1 = 3f * u * u * t, w2 = 3f * u * t * t, w3 = t * t * t;
        x = (w0 * _world[at]) + (w1 * _world[at + 2]) + (w2 * _world[at + 4]) + (w3 * _world[at + 6]);
        y = (w0 * _world[at + 1]) + (w1 * _world[at + 3]) + (w2 * _world[at + 5]) + (w3 * _world[at + 7]);
    }

    private void Tangent(int at, float t, out float x, out float y)
    {
        var u = 1f - t;
        float w0 = 3f * u * u, w1 = 6f * u * t, w2 = 3f * t * t;
        x = (w0 * (_world[at + 2] - _world[at])) + (w1 * (_world[at + 4] - _world[at + 2])) + (w2 * (_world[at + 6] - _world[at + 4]));
        y = (w0 * (_world[at + 3] - _world[at + 1])) + (w1 * (_world[at + 5] - _world[at + 3])) + (w2 * (_world[at + 7] - _world[at + 5]));
    }

    public override string ToString() => Data.Name;
}

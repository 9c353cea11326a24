using System.Text.Json;

namespace Felt.Spine;

public sealed partial class SkeletonJson
{
    private Animation ReadAnimation(string name, JsonElement map)
    {
        var timelines = new List<Timeline>();
        var owner = $"animation \"{name}\"";
        if (map.Child("bones") is { } bones)
        {
            foreach (var b in bones.EnumerateObject())
            {
                var bone = Bone(b.Name, owner);
                foreach (var t in b.Value.EnumerateObject())
                {
                    timelines.Add(ReadBoneTimeline(t.Name, t.Value, bone.Index, $"{owner}, bone \"{b.Name}\""));
                }
            }
        }

        if (map.Child("slots") is { } slots)
        {
            foreach (var s in slots.EnumerateObject())
            {
                var slot = _data.FindSlot(s.Name) ?? throw Fault($"{owner} keys the slot \"{s.Name}\", which does not exist.");
                foreach (var t in s.Value.EnumerateObject())
                {
                    timelines.Add(ReadSlotTimeline(t.Name, t.Value, slot.Index, $"{owner}, slot \"{s.Name}\""));
                }
            }
        }

        if (map.Child("ik") is { } ik)
        {
            foreach (var c in ik.EnumerateObject())
            {
                var index = _data.IkConstraints.FindIndex(x => x.Name == c.Name);
                if (index < 0)
                {
                    throw Fault($"{owner} keys the IK constraint \"{c.Name}\", which does not exist.");
                }

                timelines.Add(ReadIkTimeline(c.Value, index));
            }
        }

        if (map.Child("transform") is { } transform)
        {
            foreach (var c in transform.EnumerateObject())
            {
                var index = _data.TransformConstraints.FindIndex(x => x.Name == c.Name);
                if (index < 0)
                {
                    throw Fault($"{owner} keys the transform constraint \"{c.Name}\", which does not exist.");
                }

                timelines.Add(ReadTransformTimeline(c.Value, index));
            }
        }

        if (map.Child("path") is { } paths)
        {
            foreach (var c in paths.EnumerateObject())
            {
                var index = _data.PathConstraints.FindIndex(x => x.Name == c.Name);
                if (index < 0)
                {
                    throw Fault($"{owner} keys the path constraint \"{c.Name}\", which does not exist.");
                }

                var data = _data.PathConstraints[index];
                foreach (var t in c.Value.EnumerateObject())
                {
                    timelines.Add(ReadPathTimeline(t.Name, t.Value, index, data, $"{owner}, path constraint \"{c.Name}\""));
                }
            }
        }

        if (map.Child("attachments") is { } attachments)
        {
            ReadDeforms(attachments, timelines, owner);
        }

        if ((map.Child("drawOrder") ?? map.Child("draworder")) is { } drawOrder)
        {
            timelines.Add(ReadDrawOrder(drawOrder, owner));
        }

        if (map.Child("events") is { } events)
        {
            timelines.Add(ReadEventTimeline(events, owner));
        }

        var duration = 0f;
        foreach (var t in timelines)
        {
            duration = MathF.Max(duration, t.Duration);
        }

        return new Animation(name, timelines, duration);
    }

    private static int Count(JsonElement keys) => keys.ValueKind == JsonValueKind.Array ? keys.GetArrayLength() : 0;

    /// <summary>Fills a curve timeline from keys: the values each key gives, then its curve to the next key.</summary>
    private static void ReadCurves(CurveTimeline timeline, JsonElement keys, Func<JsonElement, int, float> value, float curveScale)
    {
        var frame = 0;
        Span<float> values = stackalloc float[timeline.ValueCount];
        foreach (var key in keys.EnumerateArray())
        {
            for (var v = 0; v < values.Length; v++)
            {
                values[v] = value(key, v);
            }

            timeline.SetFrame(frame, key.Float("time"), values);
            if (key.TryGetProperty("curve", out var curve))
            {
                if (curve.ValueKind == JsonValueKind.String && curve.GetString() == "stepped")
                {
                    timeline.SetStepped(frame);
                }
                else if (curve.ValueKind == JsonValueKind.Array)
                {
                    var c = new float[curve.GetArrayLength()];
                    var i = 0;
                    foreach (var x in curve.EnumerateArray())
                    {
                        c[i++] = x.GetSingle();
                    }

                    for (var v = 0; v < timeline.ValueCount && (v * 4) + 3 < c.Length; v++)
                    {
                        timeline.SetBezier(frame, v, c[v * 4], c[(v * 4) + 1] * curveScale, c[(v * 4) + 2], c[(v * 4) + 3] * curveScale);
                    }
                }
            }

            frame++;
        }
    }

    private Timeline ReadBoneTimeline(string type, JsonElement keys, int bone, string owner)
    {
        var n = Count(keys);
        if (n == 0)
        {
            throw Fault($"{owner}: the {type} timeline has no keys.");
        }

        switch (type)
        {
            case "inherit":
                {
                    var t = new InheritTimeline(n, bone);
                    var i = 0;
                    foreach (var key in keys.EnumerateArray())
                    {
                        var mode = key.String("inherit", "normal")!;
                        t.SetFrame(i++, key.Float("time"), ParseInherit(mode) ?? throw Fault($"{owner}: unknown inherit mode \"{mode}\"."));
                    }

                    return t;
                }

            case "rotate":
                return Bone1(n, bone, PropertyKind.Rotate, keys, k => k.Float("value", k.Float("angle")), 1f);
            case "translate":
                return Bone2(n, bone, PropertyKind.X, PropertyKind.Y, keys, 0f, _scale);
            case "translatex":
                return Bone1(n, bone, PropertyKind.X, keys, k => k.Float("value") * _scale, _scale);
            case "translatey":
                return Bone1(n, bone, PropertyKind.Y, keys, k => k.Float("value") * _scale, _scale);
            case "scale":
                return Bone2(n, bone, PropertyKind.ScaleX, PropertyKind.ScaleY, keys, 1f, 1f);
            case "scalex":
                return Bone1(n, bone, PropertyKind.ScaleX, keys, k => k.Float("value", 1f), 1f);
            case "scaley":
                return Bone1(n, bone, PropertyKind.ScaleY, keys, k => k.Float("value", 1f), 1f);
            case "shear":
                return Bone2(n, bone, PropertyKind.ShearX, PropertyKind.ShearY, keys, 0f, 1f);
            case "shearx":
                return Bone1(n, bone, PropertyKind.ShearX, keys, k => k.Float("value"), 1f);
            case "sheary":
                return Bone1(n, bone, PropertyKind.ShearY, keys, k => k.Float("value"), 1f);
            default:
                throw Fault($"{owner} has the unknown timeline \"{type}\".");
        }
    }

    private static BoneTimeline Bone1(int n, int bone, PropertyKind kind, JsonElement keys, Func<JsonElement, float> value, float curveScale)
    {
        var t = new BoneTimeline(n, bone, kind);
        ReadCurves(t, keys, (k, _) => value(k), curveScale);
        return t;
    }

    private static BoneTimeline Bone2(int n, int bone, PropertyKind x, PropertyKind y, JsonElement keys, float fallback, float scale)
    {
        var t = new BoneTimeline(n, bone, x, y);
        ReadCurves(t, keys, (k, v) => k.Float(v == 0 ? "x" : "y", fallback) * scale, scale);
        return t;
    }

    private Timeline ReadSlotTimeline(string type, JsonElement keys, int slot, string owner)
    {
        var n = Count(keys);
        if (n == 0)
        {
            throw Fault($"{owner}: the {type} timeline has no keys.");
        }

        if (type == "attachment")
        {
            var t = new AttachmentTimeline(n, slot);
            var i = 0;
            foreach (var key in keys.EnumerateArray())
            {
                t.SetFrame(i++, key.Float("time"), key.String("name"));
            }

            return t;
        }

        var channels = type switch
        {
            "rgba" => ColorChannels.Rgba,
            "rgb" => ColorChannels.Rgb,
            "alpha" => ColorChannels.Alpha,
            "rgba2" => ColorChannels.Rgba2,
            "rgb2" => ColorChannels.Rgb2,
            _ => throw Fault($"{owner} has the unknown timeline \"{type}\"."),
        };
        var timeline = new ColorTimeline(n, slot, channels);
        ReadCurves(timeline, keys, (k, v) => ColorValue(k, channels, v, owner), 1f);
        return timeline;
    }

    private float ColorValue(JsonElement key, ColorChannels channels, int v, string owner)
    {
        if (channels == ColorChannels.Alpha)
        {
            return key.Float("value", 1f);
        }

        var light = channels is ColorChannels.Rgba or ColorChannels.Rgb ? key.String("color") : key.String("light");
        var lightCount = channels is ColorChannels.Rgba or ColorChannels.Rgba2 ? 4 : 3;
        var text = v < lightCount ? light : key.String("dark");
        var c = JsonReading.Hex(text) ?? throw Fault($"{owner}: the colour \"{text}\" at time {key.Float("time")} is not hexadecimal RRGGBB(AA).");
        var i = v < lightCount ? v : v - lightCount;
        return i switch
        {
            0 => c.r,
            1 => c.g,
            2 => c.b,
            _ => c.a,
        };
    }

    private IkConstraintTimeline ReadIkTimeline(JsonElement keys, int index)
    {
        var t = new IkConstraintTimeline(Count(keys), index);
        ReadCurves(t, keys, (k, v) => v == 0 ? k.Float("mix", 1f) : k.Float("softness") * _scale, 1f);
        var i = 0;
        foreach (var key in keys.EnumerateArray())
        {
            t.SetFrame(i++, key.Float("time"), key.Float("mix", 1f), key.Float("softness") * _scale, key.Bool("bendPositive", true) ? 1 : -1, key.Bool("compress"), key.Bool("stretch"));
        }

        return t;
    }

    private static TransformConstraintTimeline ReadTransformTimeline(JsonElement keys, int index)
    {
        var t = new TransformConstraintTimeline(Count(keys), index);
        ReadCurves(t, keys, (k, v) => v switch
        {
            0 => k.Float("mixRotate", 1f),
            1 => k.Float("mixX", 1f),
            2 => k.Float("mixY", k.Float("mixX", 1f)),
            3 => k.Float("mixScaleX", 1f),
            4 => k.Float("mixScaleY", k.Float("mixScaleX", 1f)),
            _ => k.Float("mixShearY", 1f),
        }, 1f);
        return t;
    }

    private PathConstraintTimeline ReadPathTimeline(string type, JsonElement keys, int index, PathConstraintData data, string owner)
    {
        var n = Count(keys);
        if (n == 0)
        {
            throw Fault($"{owner}: the {type} timeline has no keys.");
        }

        switch (type)
        {
            case "position":
                {
                    var scale = data.PositionMode == PositionMode.Fixed ? _scale : 1f;
                    var t = new PathConstraintTimeline(n, index, PathConstraintProperty.Position);
                    ReadCurves(t, keys, (k, _) => k.Float("value") * scale, scale);
                    return t;
                }

            case "spacing":
                {
                    var scale = data.SpacingMode is SpacingMode.Length or SpacingMode.Fixed ? _scale : 1f;
                    var t = new PathConstraintTimeline(n, index, PathConstraintProperty.Spacing);
                    ReadCurves(t, keys, (k, _) => k.Float("value") * scale, scale);
                    return t;
                }

            case "mix":
                {
                    var t = new PathConstraintTimeline(n, index, PathConstraintProperty.Mix);
                    ReadCurves(t, keys, (k, v) => v switch
                    {
                        0 => k.Float("mixRotate", 1f),
                        1 => k.Float("mixX", 1f),
                        _ => k.Float("mixY", k.Float("mixX", 1f)),
                    }, 1f);
                    return t;
                }

            default:
                throw Fault($"{owner} has the unknown timeline \"{type}\".");
        }
    }

    private void ReadDeforms(JsonElement attachments, List<Timeline> timelines, string owner)
    {
        foreach (var skinEntry in attachments.EnumerateObject())
        {
            var skin = _data.FindSkin(skinEntry.Name) ?? throw Fault($"{owner} deforms attachments of the skin \"{skinEntry.Name}\", which does not exist.");
            foreach (var slotEntry in skinEntry.Value.EnumerateObject())
            {
                var slot = _data.FindSlot(slotEntry.Name) ?? throw Fault($"{owner} deforms in the slot \"{slotEntry.Name}\", which does not exist.");
                foreach (var attEntry in slotEntry.Value.EnumerateObject())
                {
                    if (skin.GetAttachment(slot.Index, attEntry.Name) is not VertexAttachment va)
                    {
                        throw Fault($"{owner} deforms \"{attEntry.Name}\" in slot \"{slot.Name}\", which is not a mesh of skin \"{skin.Name}\".");
                    }

                    if (attEntry.Value.Child("deform") is { } keys)
                    {
                        timelines.Add(ReadDeform(keys, slot.Index, va, $"{owner}, deform of \"{attEntry.Name}\""));
                    }
                }
            }
        }
    }

    private DeformTimeline ReadDeform(JsonElement keys, int slot, VertexAttachment attachment, string owner)
    {
        var weighted = attachment.Bones is not null;
        var length = weighted ? attachment.Vertices.Length / 3 * 2 : attachment.Vertices.Length;
        var t = new DeformTimeline(Count(keys), slot, attachment);
        ReadCurves(t, keys, (_, _) => 0f, 1f);
        var i = 0;
        foreach (var key in keys.EnumerateArray())
        {
            var deform = new float[length];
            var given = key.Floats("vertices", _scale);
            var start = key.Int("offset");
            if (start < 0 || start + given.Length > length)
            {
                throw Fault($"{owner}: the key at time {key.Float("time")} sets values {start} to {start + given.Length - 1}, but the mesh has {length}.");
            }

            given.CopyTo(deform, start);
            if (!weighted)
            {
                for (var v = 0; v < length; v++)
                {
                    deform[v] += attachment.Vertices[v];
                }
            }

            t.SetFrame(i++, key.Float("time"), deform);
        }

        return t;
    }

    private DrawOrderTimeline ReadDrawOrder(JsonElement keys, string owner)
    {
        var slotCount = _data.Slots.Count;
        var t = new DrawOrderTimeline(Count(keys));
        var frame = 0;
        foreach (var key in keys.EnumerateArray())
        {
            int[]? order = null;
            if (key.Child("offsets") is { } offsets)
            {
                order = new int[slotCount];
                Array.Fill(order, -1);
                var unchanged = new int[slotCount];
                int original = 0, kept = 0;
                foreach (var o in offsets.EnumerateArray())
                {
                    var slotName = o.String("slot");
                    var slot = (slotName is null ? null : _data.FindSlot(slotName)) ?? throw Fault($"{owner}: a draw order key names the slot \"{slotName}\", which does not exist.");
                    while (original != slot.Index)
                    {
                        if (original >= slotCount)
                        {
                            throw Fault($"{owner}: the draw order key at time {key.Float("time")} lists slots out of order.");
                        }

                        unchanged[kept++] = original++;
                    }

                    var place = original + o.Int("offset");
                    if ((uint)place >= (uint)slotCount || order[place] != -1)
                    {
                        throw Fault($"{owner}: the draw order key at time {key.Float("time")} moves slot \"{slot.Name}\" to place {place}, outside 0 to {slotCount - 1} or taken.");
                    }

                    order[place] = original++;
                }

                while (original < slotCount)
                {
                    unchanged[kept++] = original++;
                }

                for (var i = slotCount - 1; i >= 0; i--)
                {
                    if (order[i] == -1)
                    {
                        order[i] = unchanged[--kept];
                    }
                }
            }

            t.SetFrame(frame++, key.Float("time"), order);
        }

        return t;
    }

    private EventTimeline ReadEventTimeline(JsonElement keys, string owner)
    {
        var t = new EventTimeline(Count(keys));
        var frame = 0;
        foreach (var key in keys.EnumerateArray())
        {
            var name = key.String("name");
            var data = (name is null ? null : _data.FindEvent(name)) ?? throw Fault($"{owner} fires the event \"{name}\", which is not defined.");
            var e = new SpineEvent(key.Float("time"), data)
            {
                Int = key.Int("int", data.Int),
                Float = key.Float("float", data.Float),
                String = key.String("string", data.String),
                Volume = key.Float("volume", data.Volume),
                Balance = key.Float("balance", data.Balance),
            };
            t.SetFrame(frame++, e);
        }

        return t;
    }
}

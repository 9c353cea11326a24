using System.Text.Json;
using Felt.Rendering;

namespace Felt.Spine;

/// <summary>
/// Reads skeleton JSON of format versions 4.0 to 4.2 into <see cref="SkeletonData"/>, scaling
/// lengths and positions at load. Data that cannot be posed (a name that points nowhere, an index out
/// of range, a mesh whose triangles name missing points) is refused with a
/// <see cref="SpineDataException"/> that names the file and the fault; nothing half-built escapes.
/// </summary>
public sealed partial class SkeletonJson
{
    private readonly Atlas _atlas;
    private readonly float _scale;
    private readonly string _file;
    private readonly List<(MeshAttachment Mesh, string? Skin, int Slot, string Parent, bool Timelines)> _links = new();
    private SkeletonData _data = null!;

    private SkeletonJson(Atlas atlas, float scale, string fileName)
    {
        _atlas = atlas;
        _scale = scale;
        _file = fileName;
    }

    /// <summary>Reads skeleton JSON against an atlas; <paramref name="fileName"/> names the source in errors.</summary>
    public static SkeletonData Read(string json, Atlas atlas, float scale = 1f, string fileName = "skeleton")
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(atlas);
        var reader = new SkeletonJson(atlas, scale, fileName);
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            return reader.ReadRoot(doc.RootElement);
        }
        catch (JsonException ex)
        {
            throw new SpineDataException($"{fileName}: not valid skeleton JSON ({ex.Message}).", ex);
        }
        catch (InvalidOperationException ex)
        {
            throw new SpineDataException($"{fileName}: a value has the wrong type ({ex.Message}).", ex);
        }
        catch (FormatException ex)
        {
            throw new SpineDataException($"{fileName}: a number is out of range ({ex.Message}).", ex);
        }
        catch (KeyNotFoundException ex)
        {
            throw new SpineDataException($"{fileName}: a required member is missing ({ex.Message}).", ex);
        }
    }

    private SpineDataException Fault(string what) => new($"{_file}: {what}");

    private SkeletonData ReadRoot(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw Fault("the top level is not an object.");
        }

        _data = new SkeletonData(_file);
        if (root.Child("skeleton") is { } sk)
        {
            _data.Version = sk.String("spine");
            _data.Hash = sk.String("hash");
            _data.X = sk.Float("x") * _scale;
            _data.Y = sk.Float("y") * _scale;
            _data.Width = sk.Float("width") * _scale;
            _data.Height = sk.Float("height") * _scale;
            _data.Fps = sk.Float("fps", 30f);
            if (_data.Version is { Length: > 0 } v && !(v.StartsWith("4.", StringComparison.Ordinal)))
            {
                throw Fault($"it was written by version {v}; this runtime reads the 4.0 to 4.2 formats.");
            }
        }

        ReadBones(root);
        ReadSlots(root);
        ReadIk(root);
        ReadTransform(root);
        ReadPath(root);
        if (root.Has("physics"))
        {
            _data.Ignored.Add("physics constraints");
        }

        ReadSkins(root);
        ResolveLinks();
        ReadEvents(root);
        if (root.Child("animations") is { } anims)
        {
            foreach (var a in anims.EnumerateObject())
            {
                _data.Animations.Add(ReadAnimation(a.Name, a.Value));
            }
        }

        return _data;
    }

    private void ReadBones(JsonElement root)
    {
        if (root.Child("bones") is not { } bones)
        {
            return;
        }

        foreach (var b in bones.EnumerateArray())
        {
            var name = b.String("name") ?? throw Fault($"bone {_data.Bones.Count} has no name.");
            BoneData? parent = null;
            if (b.String("parent") is { } parentName)
            {
                parent = _data.FindBone(parentName) ?? throw Fault($"bone \"{name}\" names the parent \"{parentName}\", which is not defined before it.");
            }

            if (_data.FindBone(name) is not null)
            {
                throw Fault($"the bone \"{name}\" is defined twice.");
            }

            var inheritName = b.String("inherit") ?? b.String("transform") ?? "normal";
            _data.Bones.Add(new BoneData(_data.Bones.Count, name, parent)
            {
                Length = b.Float("length") * _scale,
                X = b.Float("x") * _scale,
                Y = b.Float("y") * _scale,
                Rotation = b.Float("rotation"),
                ScaleX = b.Float("scaleX", 1f),
                ScaleY = b.Float("scaleY", 1f),
                ShearX = b.Float("shearX"),
                ShearY = b.Float("shearY"),
                Inherit = ParseInherit(inheritName) ?? throw Fault($"bone \"{name}\" has the unknown inherit mode \"{inheritName}\"."),
                SkinRequired = b.Bool("skin"),
            });
        }
    }

    internal static Inherit? ParseInherit(string name) => name switch
    {
        "normal" => Inherit.Normal,
        "onlyTranslation" => Inherit.OnlyTranslation,
        "noRotationOrReflection" => Inherit.NoRotationOrReflection,
        "noScale" => Inherit.NoScale,
        "noScaleOrReflection" => Inherit.NoScaleOrReflection,
        _ => null,
    };

    private void ReadSlots(JsonElement root)
    {
        if (root.Child("slots") is not { } slots)
        {
            return;
        }

        foreach (var s in slots.EnumerateArray())
        {
            var name = s.String("name") ?? throw Fault($"slot {_data.Slots.Count} has no name.");
            var boneName = s.String("bone") ?? throw Fault($"slot \"{name}\" names no bone.");
            var bone = _data.FindBone(boneName) ?? throw Fault($"slot \"{name}\" names the bone \"{boneName}\", which does not exist.");
            var blend = s.String("blend", "normal");
            var slot = new SlotData(_data.Slots.Count, name, bone)
            {
                AttachmentName = s.String("attachment"),
                BlendMode = blend switch
                {
                    "normal" => BlendMode.Normal,
                    "additive" => BlendMode.Additive,
                    "multiply" => BlendMode.Multiply,
                    "screen" => BlendMode.Screen,
                    _ => throw Fault($"slot \"{name}\" has the unknown blend mode \"{blend}\"."),
                },
            };
            if (s.String("color") is { } c)
            {
                slot.Color = JsonReading.Hex(c) ?? throw Fault($"slot \"{name}\" has the colour \"{c}\", which is not RRGGBBAA.");
            }

            if (s.String("dark") is { } d)
            {
                slot.DarkColor = JsonReading.Hex(d) ?? throw Fault($"slot \"{name}\" has the dark colour \"{d}\", which is not RRGGBB.");
                if (!_data.Ignored.Contains("dark colours (kept and keyed, not drawn)"))
                {
                    _data.Ignored.Add("dark colours (kept and keyed, not drawn)");
                }
            }

            _data.Slots.Add(slot);
        }
    }

    private BoneData Bone(string? name, string owner) =>
        (name is null ? null : _data.FindBone(name)) ?? throw Fault($"{owner} names the bone \"{name}\", which does not exist.");

    private void ReadIk(JsonElement root)
    {
        if (root.Child("ik") is not { } list)
        {
            return;
        }

        foreach (var e in list.EnumerateArray())
        {
            var name = e.String("name") ?? throw Fault("an IK constraint has no name.");
            var ik = new IkConstraintData(name)
            {
                Order = e.Int("order"),
                SkinRequired = e.Bool("skin"),
                Target = Bone(e.String("target"), $"IK constraint \"{name}\""),
                Mix = e.Float("mix", 1f),
                Softness = e.Float("softness") * _scale,
                BendDirection = e.Bool("bendPositive", true) ? 1 : -1,
                Compress = e.Bool("compress"),
                Stretch = e.Bool("stretch"),
                Uniform = e.Bool("uniform"),
            };
            foreach (var b in e.GetProperty("bones").EnumerateArray())
            {
                ik.Bones.Add(Bone(b.GetString(), $"IK constraint \"{name}\""));
            }

            if (ik.Bones.Count is < 1 or > 2)
            {
                throw Fault($"IK constraint \"{name}\" constrains {ik.Bones.Count} bones; it takes one or two.");
            }

            if (ik.Bones.Count == 2 && !ReferenceEquals(ik.Bones[1].Parent, ik.Bones[0]))
            {
                throw Fault($"IK constraint \"{name}\": \"{ik.Bones[1].Name}\" is not a child of \"{ik.Bones[0].Name}\".");
            }

            _data.IkConstraints.Add(ik);
        }
    }

    private void ReadTransform(JsonElement root)
    {
        if (root.Child("transform") is not { } list)
        {
            return;
        }

        foreach (var e in list.EnumerateArray())
        {
            var name = e.String("name") ?? throw Fault("a transform constraint has no name.");
            var mixX = e.Float("mixX", 1f);
            var mixScaleX = e.Float("mixScaleX", 1f);
            var tc = new TransformConstraintData(name)
            {
                Order = e.Int("order"),
                SkinRequired = e.Bool("skin"),
                Target = Bone(e.String("target"), $"transform constraint \"{name}\""),
                Local = e.Bool("local"),
                Relative = e.Bool("relative"),
                OffsetRotation = e.Float("rotation"),
                OffsetX = e.Float("x") * _scale,
                OffsetY = e.Float("y") * _scale,
                OffsetScaleX = e.Float("scaleX"),
                OffsetScaleY = e.Float("scaleY"),
                OffsetShearY = e.Float("shearY"),
                MixRotate = e.Float("mixRotate", 1f),
                MixX = mixX,
                MixY = e.Float("mixY", mixX),
                MixScaleX = mixScaleX,
                MixScaleY = e.Float("mixScaleY", mixScaleX),
                MixShearY = e.Float("mixShearY", 1f),
            };
            foreach (var b in e.GetProperty("bones").EnumerateArray())
            {
                tc.Bones.Add(Bone(b.GetString(), $"transform constraint \"{name}\""));
            }

            _data.TransformConstraints.Add(tc);
        }
    }

    private void ReadPath(JsonElement root)
    {
        if (root.Child("path") is not { } list)
        {
            return;
        }

        foreach (var e in list.EnumerateArray())
        {
            var name = e.String("name") ?? throw Fault("a path constraint has no name.");
            var target = e.String("target");
            var pc = new PathConstraintData(name)
            {
                Order = e.Int("order"),
                SkinRequired = e.Bool("skin"),
                Target = (target is null ? null : _data.FindSlot(target)) ?? throw Fault($"path constraint \"{name}\" names the slot \"{target}\", which does not exist."),
                PositionMode = e.String("positionMode") == "fixed" ? PositionMode.Fixed : PositionMode.Percent,
                SpacingMode = e.String("spacingMode") switch
                {
                    "fixed" => SpacingMode.Fixed,
                    "percent" => SpacingMode.Percent,
                    "proportional" => SpacingMode.Proportional,
                    _ => SpacingMode.Length,
                },
                RotateMode = e.String("rotateMode") switch
                {
                    "chain" => RotateMode.Chain,
                    "chainScale" => RotateMode.ChainScale,
                    _ => RotateMode.Tangent,
                },
                OffsetRotation = e.Float("rotation"),
                MixRotate = e.Float("mixRotate", 1f),
                MixX = e.Float("mixX", 1f),
            };
            pc.MixY = e.Float("mixY", pc.MixX);
            pc.Position = e.Float("position") * (pc.PositionMode == PositionMode.Fixed ? _scale : 1f);
            pc.Spacing = e.Float("spacing") * (pc.SpacingMode is SpacingMode.Length or SpacingMode.Fixed ? _scale : 1f);
            foreach (var b in e.GetProperty("bones").EnumerateArray())
            {
                pc.Bones.Add(Bone(b.GetString(), $"path constraint \"{name}\""));
            }

            _data.PathConstraints.Add(pc);
        }
    }

    private void ReadEvents(JsonElement root)
    {
        if (root.Child("events") is not { } events)
        {
            return;
        }

        foreach (var e in events.EnumerateObject())
        {
            var v = e.Value;
            _data.Events[e.Name] = new EventData(e.Name)
            {
                Int = v.Int("int"),
                Float = v.Float("float"),
                String = v.String("string", ""),
                AudioPath = v.String("audio"),
                Volume = v.Float("volume", 1f),
                Balance = v.Float("balance"),
            };
        }
    }
}

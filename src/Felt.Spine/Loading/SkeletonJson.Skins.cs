using System.Text.Json;

namespace Felt.Spine;

public sealed partial class SkeletonJson
{
    private void ReadSkins(JsonElement root)
    {
        if (root.Child("skins") is not { } skins)
        {
            return;
        }

        foreach (var s in skins.EnumerateArray())
        {
            var name = s.String("name") ?? throw Fault("a skin has no name.");
            var skin = new Skin(name);
            foreach (var b in s.Strings("bones"))
            {
                skin.Bones.Add(Bone(b, $"skin \"{name}\""));
            }

            foreach (var c in s.Strings("ik"))
            {
                skin.Constraints.Add(_data.IkConstraints.Find(x => x.Name == c) ?? throw Fault($"skin \"{name}\" names the IK constraint \"{c}\", which does not exist."));
            }

            foreach (var c in s.Strings("transform"))
            {
                skin.Constraints.Add(_data.TransformConstraints.Find(x => x.Name == c) ?? throw Fault($"skin \"{name}\" names the transform constraint \"{c}\", which does not exist."));
            }

            foreach (var c in s.Strings("path"))
            {
                skin.Constraints.Add(_data.PathConstraints.Find(x => x.Name == c) ?? throw Fault($"skin \"{name}\" names the path constraint \"{c}\", which does not exist."));
            }

            if (s.Child("attachments") is { } slots)
            {
                foreach (var slotEntry in slots.EnumerateObject())
                {
                    var slot = _data.FindSlot(slotEntry.Name) ?? throw Fault($"skin \"{name}\" has attachments for the slot \"{slotEntry.Name}\", which does not exist.");
                    foreach (var a in slotEntry.Value.EnumerateObject())
                    {
                        if (ReadAttachment(a.Value, skin, slot.Index, a.Name) is { } attachment)
                        {
                            skin.SetAttachment(slot.Index, a.Name, attachment);
                        }
                    }
                }
            }

            _data.Skins.Add(skin);
            if (name == "default")
            {
                _data.DefaultSkin = skin;
            }
        }
    }

    private void ResolveLinks()
    {
        foreach (var (mesh, skinName, slot, parentName, timelines) in _links)
        {
            var skin = skinName is null ? _data.DefaultSkin : _data.FindSkin(skinName);
            if (skin is null)
            {
                throw Fault($"linked mesh \"{mesh.Name}\" names the skin \"{skinName ?? "default"}\", which does not exist.");
            }

            if (skin.GetAttachment(slot, parentName) is not MeshAttachment parent)
            {
                throw Fault($"linked mesh \"{mesh.Name}\" names the parent mesh \"{parentName}\", which is not a mesh of skin \"{skin.Name}\".");
            }

            mesh.LinkTo(parent);
            mesh.TimelineAttachment = timelines ? parent : mesh;
            mesh.UpdateRegion();
        }

        _links.Clear();
    }

    private AtlasRegion Region(string path, string owner) =>
        _atlas.FindRegion(path) ?? throw Fault($"{owner} uses the picture \"{path}\", which the atlas {_atlas.FileName} does not hold.");

    private Attachment? ReadAttachment(JsonElement e, Skin skin, int slotIndex, string key)
    {
        var name = e.String("name", key)!;
        var type = e.String("type", "region");
        var owner = $"attachment \"{name}\" of skin \"{skin.Name}\"";
        if (e.Has("sequence") && !_data.Ignored.Contains("attachment sequences"))
        {
            _data.Ignored.Add("attachment sequences");
        }

        switch (type)
        {
            case "region":
                {
                    var path = e.String("path", name)!;
                    var region = new RegionAttachment(name, path)
                    {
                        Region = Region(path, owner),
                        X = e.Float("x") * _scale,
                        Y = e.Float("y") * _scale,
                        ScaleX = e.Float("scaleX", 1f),
                        ScaleY = e.Float("scaleY", 1f),
                        Rotation = e.Float("rotation"),
                        Width = e.Float("width", 32f) * _scale,
                        Height = e.Float("height", 32f) * _scale,
                        Color = JsonReading.Hex(e.String("color")) ?? Color.white,
                    };
                    region.UpdateRegion();
                    return region;
                }

            case "mesh":
            case "linkedmesh":
                {
                    var path = e.String("path", name)!;
                    var mesh = new MeshAttachment(name, path)
                    {
                        Region = Region(path, owner),
                        Color = JsonReading.Hex(e.String("color")) ?? Color.white,
                        Width = e.Float("width") * _scale,
                        Height = e.Float("height") * _scale,
                    };
                    if (type == "linkedmesh" || e.Has("parent"))
                    {
                        var parent = e.String("parent") ?? throw Fault($"{owner} is a linked mesh without a parent.");
                        _links.Add((mesh, e.String("skin"), slotIndex, parent, e.Bool("timelines", e.Bool("deform", true))));
                        return mesh;
                    }

                    var uvs = e.Floats("uvs");
                    ReadVertices(e, mesh, uvs.Length, owner);
                    mesh.RegionUvs = uvs;
                    mesh.Triangles = e.Ints("triangles");
                    mesh.HullLength = e.Int("hull") * 2;
                    var points = uvs.Length / 2;
                    if (mesh.Triangles.Length % 3 != 0)
                    {
                        throw Fault($"mesh {owner} has {mesh.Triangles.Length} triangle indices, not a multiple of three.");
                    }

                    foreach (var t in mesh.Triangles)
                    {
                        if ((uint)t >= (uint)points)
                        {
                            throw Fault($"mesh {owner} has a triangle naming point {t}, but the mesh has {points} points.");
                        }
                    }

                    mesh.UpdateRegion();
                    return mesh;
                }

            case "boundingbox":
                {
                    var box = new BoundingBoxAttachment(name) { Color = JsonReading.Hex(e.String("color")) ?? Color.white };
                    ReadVertices(e, box, e.Int("vertexCount") * 2, owner);
                    return box;
                }

            case "clipping":
                {
                    var clip = new ClippingAttachment(name);
                    if (e.String("end") is { } end)
                    {
                        clip.EndSlot = _data.FindSlot(end) ?? throw Fault($"clipping {owner} ends at the slot \"{end}\", which does not exist.");
                    }

                    ReadVertices(e, clip, e.Int("vertexCount") * 2, owner);
                    if (clip.WorldVerticesLength < 6)
                    {
                        throw Fault($"clipping {owner} has fewer than three points.");
                    }

                    return clip;
                }

            case "point":
                return new PointAttachment(name) { X = e.Float("x") * _scale, Y = e.Float("y") * _scale, Rotation = e.Float("rotation") };

            case "path":
                {
                    var path = new PathAttachment(name) { Closed = e.Bool("closed"), ConstantSpeed = e.Bool("constantSpeed", true), Lengths = e.Floats("lengths", _scale) };
                    ReadVertices(e, path, e.Int("vertexCount") * 2, owner);
                    return path;
                }

            default:
                throw Fault($"{owner} has the unknown type \"{type}\".");
        }
    }

    /// <summary>Reads points, weighted when the list is longer than two floats per point.</summary>
    private void ReadVertices(JsonElement e, VertexAttachment attachment, int length, string owner)
    {
        var vertices = e.Floats("vertices");
        attachment.WorldVerticesLength = length;
        if (vertices.Length == length)
        {
            for (var i = 0; i < vertices.Length; i++)
            {
                vertices[i] *= _scale;
            }

            attachment.Vertices = vertices;
            return;
        }

        var bones = new List<int>(vertices.Length / 3);
        var weights = new List<float>(vertices.Length);
        var points = 0;
        for (var i = 0; i < vertices.Length;)
        {
            var count = (int)vertices[i++];
            if (count <= 0 || i + (count * 4) > vertices.Length)
            {
                throw Fault($"{owner} has a weighted point ({points}) whose bone list runs past the end of its vertices.");
            }

            bones.Add(count);
            for (var n = i + (count * 4); i < n; i += 4)
            {
                var bone = (int)vertices[i];
                if ((uint)bone >= (uint)_data.Bones.Count)
                {
                    throw Fault($"{owner} weights point {points} to bone {bone}, but the skeleton has {_data.Bones.Count} bones.");
                }

                bones.Add(bone);
                weights.Add(vertices[i + 1] * _scale);
                weights.Add(vertices[i + 2] * _scale);
                weights.Add(vertices[i + 3]);
            }

            points++;
        }

        if (points * 2 != length)
        {
            throw Fault($"{owner} has {points} weighted points where {length / 2} were expected.");
        }

        attachment.Bones = bones.ToArray();
        attachment.Vertices = weights.ToArray();
    }
}

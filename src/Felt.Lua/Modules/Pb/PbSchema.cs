using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Felt.Lua.Modules.Pb;

/// <summary>Types loaded from descriptor sets; later loads add to or replace earlier ones.</summary>
internal sealed class PbSchema
{
    private readonly Dictionary<string, PbType> _types = [];

    public IReadOnlyDictionary<string, PbType> Types => _types;

    /// <summary>Loads a serialized FileDescriptorSet; on failure returns the byte offset where reading stopped.</summary>
    public bool Load(byte[] data, out long offset)
    {
        var input = new CodedInputStream(data);
        FileDescriptorSet set;
        try
        {
            set = FileDescriptorSet.Parser.ParseFrom(input);
        }
        catch (InvalidProtocolBufferException)
        {
            offset = input.Position;
            return false;
        }
        foreach (FileDescriptorProto file in set.File)
        {
            var proto3 = file.Syntax == "proto3";
            var prefix = file.HasPackage && file.Package.Length > 0 ? "." + file.Package : "";
            foreach (var e in file.EnumType)
            {
                AddEnum(prefix, e);
            }
            foreach (var m in file.MessageType)
            {
                AddMessage(prefix, m, proto3);
            }
        }
        offset = data.Length;
        return true;
    }

    public PbType? Find(string name)
    {
        if (_types.TryGetValue(name, out var t) || (!name.StartsWith('.') && _types.TryGetValue("." + name, out t)))
        {
            return t;
        }
        return null;
    }

    public void Clear() => _types.Clear();

    public void Remove(string name)
    {
        if (Find(name) is { } t)
        {
            _types.Remove(t.Name);
        }
    }

    public PbType? Resolve(PbField f) => f.Resolved ??= f.TypeName == null ? null : Find(f.TypeName);

    private void AddEnum(string prefix, EnumDescriptorProto e)
    {
        var t = new PbType { Name = prefix + "." + e.Name, BaseName = e.Name, IsEnum = true };
        foreach (var v in e.Value)
        {
            t.EnumValues.Add((v.Name, v.Number));
            t.EnumByName[v.Name] = v.Number;
            t.EnumByValue.TryAdd(v.Number, v.Name);
        }
        _types[t.Name] = t;
    }

    private void AddMessage(string prefix, DescriptorProto m, bool proto3)
    {
        var name = prefix + "." + m.Name;
        var t = new PbType
        {
            Name = name,
            BaseName = m.Name,
            IsEnum = false,
            IsMapEntry = m.Options?.MapEntry == true,
            Proto3 = proto3,
        };
        foreach (var f in m.Field)
        {
            var repeated = f.Label == FieldDescriptorProto.Types.Label.Repeated;
            var packable = f.Type is not (FieldDescriptorProto.Types.Type.String or FieldDescriptorProto.Types.Type.Bytes
                or FieldDescriptorProto.Types.Type.Message or FieldDescriptorProto.Types.Type.Group);
            var packed = repeated && packable && (f.Options?.HasPacked == true ? f.Options.Packed : proto3);
            var inOneof = f.HasOneofIndex;
            t.Add(new PbField
            {
                Name = f.Name,
                Number = f.Number,
                Type = f.Type,
                TypeName = f.HasTypeName ? (f.TypeName.StartsWith('.') ? f.TypeName : "." + f.TypeName) : null,
                Repeated = repeated,
                Required = f.Label == FieldDescriptorProto.Types.Label.Required,
                Packed = packed,
                DefaultText = f.HasDefaultValue ? f.DefaultValue : null,
                OneofIndex = inOneof && !f.Proto3Optional ? f.OneofIndex : -1,
                OneofName = inOneof && !f.Proto3Optional ? m.OneofDecl[f.OneofIndex].Name : null,
                HasPresence = !repeated && (!proto3 || inOneof || f.Proto3Optional
                    || f.Type is FieldDescriptorProto.Types.Type.Message or FieldDescriptorProto.Types.Type.Group),
            });
        }
        _types[name] = t;
        foreach (var e in m.EnumType)
        {
            AddEnum(name, e);
        }
        foreach (var n in m.NestedType)
        {
            AddMessage(name, n, proto3);
        }
    }
}

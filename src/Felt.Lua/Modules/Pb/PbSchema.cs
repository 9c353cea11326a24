using Google.Protobuf;
using Google.Protobuf.Reflection;
using FT = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Felt.Lua.Modules.Pb;

/// <summary>Types loaded from descriptor sets; later loads add to or replace earlier ones.</summary>
internal sealed class PbSchema
{
    private readonly Dictionary<string, PbType> _types = [];

    // Extensions wait here until their extendee is loaded, and stay so a reloaded extendee gets them back.
    private readonly List<(string Extendee, PbField Field)> _extensions = [];

    public IReadOnlyDictionary<string, PbType> Types => _types;

    /// <summary>Bumped whenever types change, so cached lookups know to start over.</summary>
    public int Version { get; private set; }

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
            foreach (var x in file.Extension)
            {
                AddExtension(prefix, x, proto3);
            }
        }
        Version++;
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

    public void Clear()
    {
        _types.Clear();
        _extensions.Clear();
        Version++;
    }

    public void Remove(string name)
    {
        if (Find(name) is { } t)
        {
            _types.Remove(t.Name);
            Version++;
        }
    }

    public void RemoveField(string type, string field)
    {
        if (Find(type) is { IsEnum: false } t && t.ByName.TryGetValue(field, out var f))
        {
            t.Remove(f);
            _extensions.RemoveAll(x => x.Extendee == t.Name && x.Field == f);
            Version++;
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
            // Aliases share a number; decoding gives the name declared last.
            t.EnumByValue[v.Number] = v.Name;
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
            t.Add(MakeField(f, proto3, f.HasOneofIndex && !f.Proto3Optional ? m.OneofDecl[f.OneofIndex].Name : null));
        }
        _types[name] = t;
        foreach (var (extendee, field) in _extensions)
        {
            if (extendee == name && !t.ByNumber.ContainsKey(field.Number))
            {
                t.Add(field);
            }
        }
        foreach (var e in m.EnumType)
        {
            AddEnum(name, e);
        }
        foreach (var n in m.NestedType)
        {
            AddMessage(name, n, proto3);
        }
        foreach (var x in m.Extension)
        {
            AddExtension(name, x, proto3);
        }
    }

    private void AddExtension(string scope, FieldDescriptorProto x, bool proto3)
    {
        var extendee = x.Extendee.StartsWith('.') ? x.Extendee : Qualify(scope, x.Extendee);
        PbField field = MakeField(x, proto3, null);
        _extensions.RemoveAll(e => e.Extendee == extendee && e.Field.Number == field.Number);
        _extensions.Add((extendee, field));
        if (_types.TryGetValue(extendee, out var t) && !t.IsEnum)
        {
            if (t.ByNumber.TryGetValue(field.Number, out var old))
            {
                t.Remove(old);
            }
            t.Add(field);
        }
    }

    // protoc writes fully qualified names; a bare one is looked up from the innermost scope outwards.
    private string Qualify(string scope, string name)
    {
        for (var s = scope; ; s = s[..s.LastIndexOf('.')])
        {
            var candidate = s + "." + name;
            if (_types.ContainsKey(candidate) || s.Length == 0)
            {
                return candidate;
            }
        }
    }

    private static PbField MakeField(FieldDescriptorProto f, bool proto3, string? oneof)
    {
        var repeated = f.Label == FieldDescriptorProto.Types.Label.Repeated;
        var packable = f.Type is not (FT.String or FT.Bytes or FT.Message or FT.Group);
        var packed = repeated && packable && (f.Options?.HasPacked == true ? f.Options.Packed : proto3);
        var inOneof = f.HasOneofIndex && !f.Proto3Optional;
        return new PbField
        {
            Name = f.Name,
            Number = f.Number,
            Type = f.Type,
            TypeName = f.HasTypeName ? (f.TypeName.StartsWith('.') ? f.TypeName : "." + f.TypeName) : null,
            Repeated = repeated,
            Required = f.Label == FieldDescriptorProto.Types.Label.Required,
            Packed = packed,
            DefaultText = f.HasDefaultValue ? f.DefaultValue : null,
            OneofIndex = inOneof ? f.OneofIndex : -1,
            OneofName = inOneof ? oneof : null,
            HasPresence = !repeated && (!proto3 || f.HasOneofIndex || f.Proto3Optional || f.Type is FT.Message or FT.Group),
        };
    }
}

using Google.Protobuf;
using Google.Protobuf.Reflection;
using L = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Label;
using T = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Felt.Lua.Tests.Modules;

/// <summary>Descriptor sets built in code, as protoc would emit them.</summary>
internal static class Descriptors
{
    public static FieldDescriptorProto Field(string name, int number, T type, L label = L.Optional, string? typeName = null)
    {
        var f = new FieldDescriptorProto { Name = name, Number = number, Type = type, Label = label };
        if (typeName != null)
        {
            f.TypeName = typeName;
        }
        return f;
    }

    public static DescriptorProto Message(string name, params FieldDescriptorProto[] fields)
    {
        var m = new DescriptorProto { Name = name };
        m.Field.AddRange(fields);
        return m;
    }

    public static byte[] Set(params FileDescriptorProto[] files)
    {
        var set = new FileDescriptorSet();
        set.File.AddRange(files);
        return set.ToByteArray();
    }

    /// <summary>The common schema: no package, proto3.</summary>
    public static byte[] Common()
    {
        var file = new FileDescriptorProto { Name = "common.proto", Syntax = "proto3" };
        file.MessageType.Add(Message("CommonLongList", Field("list", 1, T.Int64, L.Repeated)));
        file.MessageType.Add(Message("CommonInteger", Field("value", 1, T.Int64)));
        return Set(file);
    }

    /// <summary>Every scalar type, an enum, a nested message, a map, a oneof and packed/unpacked lists (proto3).</summary>
    public static byte[] Everything(string syntax = "proto3")
    {
        var file = new FileDescriptorProto { Name = "all.proto", Package = "game", Syntax = syntax };
        var color = new EnumDescriptorProto { Name = "Color" };
        color.Value.Add(new EnumValueDescriptorProto { Name = "RED", Number = 0 });
        color.Value.Add(new EnumValueDescriptorProto { Name = "GREEN", Number = 1 });
        color.Value.Add(new EnumValueDescriptorProto { Name = "BLUE", Number = -2 });
        file.EnumType.Add(color);
        var inner = Message("Inner", Field("id", 1, T.Int32), Field("name", 2, T.String));
        var entry = Message("ScoresEntry", Field("key", 1, T.String), Field("value", 2, T.Int32));
        entry.Options = new MessageOptions { MapEntry = true };
        var all = Message("All",
            Field("f_double", 1, T.Double), Field("f_float", 2, T.Float), Field("f_int64", 3, T.Int64),
            Field("f_uint64", 4, T.Uint64), Field("f_int32", 5, T.Int32), Field("f_fixed64", 6, T.Fixed64),
            Field("f_fixed32", 7, T.Fixed32), Field("f_bool", 8, T.Bool), Field("f_string", 9, T.String),
            Field("f_bytes", 12, T.Bytes), Field("f_uint32", 13, T.Uint32), Field("f_sfixed32", 15, T.Sfixed32),
            Field("f_sfixed64", 16, T.Sfixed64), Field("f_sint32", 17, T.Sint32), Field("f_sint64", 18, T.Sint64),
            Field("color", 20, T.Enum, L.Optional, ".game.Color"),
            Field("inner", 21, T.Message, L.Optional, ".game.Inner"),
            Field("inners", 22, T.Message, L.Repeated, ".game.Inner"),
            Field("packed", 23, T.Int32, L.Repeated),
            Field("unpacked", 24, T.Int32, L.Repeated),
            Field("scores", 25, T.Message, L.Repeated, ".game.All.ScoresEntry"),
            Field("pick_text", 26, T.String), Field("pick_number", 27, T.Int32),
            Field("colors", 28, T.Enum, L.Repeated, ".game.Color"));
        all.Field.Single(f => f.Name == "unpacked").Options = new FieldOptions { Packed = false };
        all.OneofDecl.Add(new OneofDescriptorProto { Name = "pick" });
        all.Field.Single(f => f.Name == "pick_text").OneofIndex = 0;
        all.Field.Single(f => f.Name == "pick_number").OneofIndex = 0;
        all.NestedType.Add(entry);
        file.MessageType.Add(inner);
        file.MessageType.Add(Message("Node", Field("next", 1, T.Message, L.Optional, ".game.Node")));
        file.MessageType.Add(all);
        var p2 = Message("Legacy", Field("count", 1, T.Int32), Field("title", 2, T.String), Field("req", 3, T.Int32, L.Required));
        p2.Field[0].DefaultValue = "7";
        var p2file = new FileDescriptorProto { Name = "legacy.proto", Package = "old", Syntax = "proto2" };
        p2file.MessageType.Add(p2);
        return Set(file, p2file);
    }

    /// <summary>The corners: a map, a oneof, proto2 defaults good and bad, enum aliases, a group, a missing type, an extension, nesting.</summary>
    public static byte[] Corners()
    {
        var p3 = new FileDescriptorProto { Name = "corners3.proto", Package = "q", Syntax = "proto3" };
        var entry = Message("MEntry", Field("key", 1, T.String), Field("value", 2, T.Int32));
        entry.Options = new MessageOptions { MapEntry = true };
        var holder = Message("MapHolder", Field("id", 1, T.Int32), Field("m", 2, T.Message, L.Repeated, ".q.MapHolder.MEntry"),
            Field("list", 3, T.Message, L.Repeated, ".q.Leaf"));
        holder.NestedType.Add(entry);
        p3.MessageType.Add(holder);
        var choice = Message("Choice", Field("bar", 1, T.String), Field("baz", 2, T.Int32), Field("n", 3, T.Int32));
        choice.OneofDecl.Add(new OneofDescriptorProto { Name = "body" });
        choice.Field[0].OneofIndex = 0;
        choice.Field[1].OneofIndex = 0;
        p3.MessageType.Add(choice);
        var alias = new EnumDescriptorProto { Name = "Kind", Options = new EnumOptions { AllowAlias = true } };
        alias.Value.Add(new EnumValueDescriptorProto { Name = "NONE", Number = 0 });
        alias.Value.Add(new EnumValueDescriptorProto { Name = "OLD", Number = 1 });
        alias.Value.Add(new EnumValueDescriptorProto { Name = "NEW", Number = 1 });
        p3.EnumType.Add(alias);
        p3.MessageType.Add(Message("Wide", Field("a", 1, T.Int64), Field("b", 2, T.Uint64), Field("c", 3, T.Sint64),
            Field("d", 4, T.Fixed64), Field("e", 5, T.Sfixed64), Field("kind", 6, T.Enum, L.Optional, ".q.Kind")));
        p3.MessageType.Add(Message("Outer", Field("mid", 1, T.Message, L.Optional, ".q.Mid"), Field("tag", 2, T.String)));
        p3.MessageType.Add(Message("Mid", Field("leaf", 1, T.Message, L.Optional, ".q.Leaf"), Field("xs", 2, T.Int32, L.Repeated)));
        p3.MessageType.Add(Message("Leaf", Field("v", 1, T.Int32)));
        p3.MessageType.Add(Message("Backwards", Field("z", 9, T.Int32), Field("a", 1, T.Int32)));
        p3.MessageType.Add(Message("Lost", Field("gone", 1, T.Message, L.Optional, ".nope.Missing"), Field("after", 2, T.Int32)));

        var p2 = new FileDescriptorProto { Name = "corners2.proto", Package = "q2", Syntax = "proto2" };
        var color = new EnumDescriptorProto { Name = "Shade" };
        color.Value.Add(new EnumValueDescriptorProto { Name = "DARK", Number = 1 });
        color.Value.Add(new EnumValueDescriptorProto { Name = "LIGHT", Number = 2 });
        p2.EnumType.Add(color);
        var d = Message("Defaults", Field("good_int", 1, T.Int32), Field("bad_int", 2, T.Int32), Field("good_bool", 3, T.Bool),
            Field("bad_bool", 4, T.Bool), Field("good_enum", 5, T.Enum, L.Optional, ".q2.Shade"),
            Field("bad_enum", 6, T.Enum, L.Optional, ".q2.Shade"), Field("text", 7, T.String), Field("ratio", 8, T.Double),
            Field("raw", 9, T.Bytes), Field("plain", 10, T.Int32), Field("small", 11, T.Int32));
        d.Field[0].DefaultValue = "5";
        d.Field[1].DefaultValue = "abc";
        d.Field[2].DefaultValue = "true";
        d.Field[3].DefaultValue = "yes";
        d.Field[4].DefaultValue = "LIGHT";
        d.Field[5].DefaultValue = "PURPLE";
        d.Field[6].DefaultValue = "hi";
        d.Field[7].DefaultValue = "-inf";
        d.Field[8].DefaultValue = "\\001a";
        d.Field[10].DefaultValue = "99999999999";
        p2.MessageType.Add(d);
        var g = Message("G", Field("x", 1, T.Int32));
        var withGroup = Message("WithGroup", Field("g", 2, T.Group, L.Optional, ".q2.G"), Field("tail", 3, T.Int32));
        p2.MessageType.Add(g);
        p2.MessageType.Add(withGroup);
        var ext = Message("Ext", Field("base", 1, T.Int32));
        ext.ExtensionRange.Add(new DescriptorProto.Types.ExtensionRange { Start = 100, End = 200 });
        p2.MessageType.Add(ext);
        var extra = Field("extra", 100, T.Int32);
        extra.Extendee = ".q2.Ext";
        p2.Extension.Add(extra);
        return Set(p3, p2);
    }

    /// <summary>descriptor.proto itself, and a file whose field carries a custom option (weight = 7) declared by an extension.</summary>
    public static byte[] WithOptionExtension()
    {
        var descriptor = DescriptorReflection.Descriptor.ToProto();
        var file = new FileDescriptorProto { Name = "opts.proto", Package = "opts", Syntax = "proto2" };
        file.Dependency.Add(descriptor.Name);
        var weight = Field("weight", 50001, T.Int32);
        weight.Extendee = ".google.protobuf.FieldOptions";
        file.Extension.Add(weight);
        var n = Field("n", 1, T.Int32);
        // The option travels as an unknown field of FieldOptions: tag 50001 varint, value 7.
        n.Options = FieldOptions.Parser.ParseFrom([0x88, 0xB5, 0x18, 0x07]);
        file.MessageType.Add(Message("Item", n));
        return Set(descriptor, file);
    }
}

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
}

using Google.Protobuf.Reflection;

namespace Felt.Lua.Modules.Pb;

/// <summary>One field of a loaded message type.</summary>
internal sealed class PbField
{
    public required string Name { get; init; }
    public required int Number { get; init; }
    public required FieldDescriptorProto.Types.Type Type { get; init; }
    public string? TypeName { get; init; }
    public required bool Repeated { get; init; }
    public required bool Required { get; init; }
    public required bool Packed { get; init; }
    public string? DefaultText { get; init; }
    public int OneofIndex { get; init; } = -1;
    public string? OneofName { get; init; }

    /// <summary>Fields with presence: proto2 singulars, oneof members, proto3 'optional'.</summary>
    public required bool HasPresence { get; init; }

    /// <summary>The message or enum type named by <see cref="TypeName"/>, resolved on use.</summary>
    public PbType? Resolved { get; set; }

    public bool IsMessage => Type is FieldDescriptorProto.Types.Type.Message or FieldDescriptorProto.Types.Type.Group;

    public bool IsEnum => Type == FieldDescriptorProto.Types.Type.Enum;

    public bool IsMap => Repeated && IsMessage && Resolved?.IsMapEntry == true;

    public bool IsPackable => Type is not (FieldDescriptorProto.Types.Type.String or FieldDescriptorProto.Types.Type.Bytes
        or FieldDescriptorProto.Types.Type.Message or FieldDescriptorProto.Types.Type.Group);

    public string Label => Repeated ? (Packed ? "packed" : "repeated") : Required ? "required" : "optional";

    public string TypeLabel => IsMessage || IsEnum ? TypeName ?? "" : Type switch
    {
        FieldDescriptorProto.Types.Type.Double => "double",
        FieldDescriptorProto.Types.Type.Float => "float",
        FieldDescriptorProto.Types.Type.Int64 => "int64",
        FieldDescriptorProto.Types.Type.Uint64 => "uint64",
        FieldDescriptorProto.Types.Type.Int32 => "int32",
        FieldDescriptorProto.Types.Type.Fixed64 => "fixed64",
        FieldDescriptorProto.Types.Type.Fixed32 => "fixed32",
        FieldDescriptorProto.Types.Type.Bool => "bool",
        FieldDescriptorProto.Types.Type.String => "string",
        FieldDescriptorProto.Types.Type.Bytes => "bytes",
        FieldDescriptorProto.Types.Type.Uint32 => "uint32",
        FieldDescriptorProto.Types.Type.Sfixed32 => "sfixed32",
        FieldDescriptorProto.Types.Type.Sfixed64 => "sfixed64",
        FieldDescriptorProto.Types.Type.Sint32 => "sint32",
        FieldDescriptorProto.Types.Type.Sint64 => "sint64",
        _ => "unknown",
    };
}

namespace Felt.Lua.Binding;

/// <summary>How a parameter matches Lua values when choosing among overloads.</summary>
internal enum ArgKind
{
    Integer,
    Float,
    Bool,
    String,
    Bytes,
    Enum,
    Struct,
    Host,
    Table,
    Function,
    Type,
    Any,
}

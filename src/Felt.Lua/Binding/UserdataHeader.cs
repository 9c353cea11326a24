using System.Runtime.InteropServices;

namespace Felt.Lua.Binding;

/// <summary>
/// The first 16 bytes of every userdata the bridge makes: a host object handle, or the type id of a
/// struct whose bytes follow the header.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
internal struct UserdataHeader
{
    public const int MagicValue = 0x4C554146;
    public const int KindObject = 1;
    public const int KindStruct = 2;
    public const int Size = 16;

    public int Magic;
    public int Kind;
    public int Value;
    public int Serial;
}

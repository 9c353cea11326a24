namespace Felt.Lua.Modules.Pb;

/// <summary>The module switches scripts set with pb.option, starting at the module's usual defaults.</summary>
internal sealed class PbOptions
{
    public enum Defaults { Auto, Values, Metatable, None }

    public enum Int64 { Number, String, HexString }

    public bool EnumAsName { get; private set; } = true;
    public Int64 Int64Mode { get; private set; } = Int64.Number;
    public Defaults DefaultMode { get; private set; } = Defaults.Auto;
    public bool EncodeDefaults { get; private set; }
    public bool DecodeDefaultArray { get; private set; }
    public bool DecodeDefaultMessage { get; private set; }
    public bool EnableHooks { get; private set; }
    public bool EncodeOrder { get; private set; }

    public bool Set(string name)
    {
        switch (name)
        {
            case "enum_as_name": EnumAsName = true; break;
            case "enum_as_value": EnumAsName = false; break;
            case "int64_as_number": Int64Mode = Int64.Number; break;
            case "int64_as_string": Int64Mode = Int64.String; break;
            case "int64_as_hexstring": Int64Mode = Int64.HexString; break;
            case "auto_default_values": DefaultMode = Defaults.Auto; break;
            case "use_default_values": DefaultMode = Defaults.Values; break;
            case "use_default_metatable": DefaultMode = Defaults.Metatable; break;
            case "no_default_values": DefaultMode = Defaults.None; break;
            case "encode_default_values": EncodeDefaults = true; break;
            case "no_encode_default_values": EncodeDefaults = false; break;
            case "decode_default_array": DecodeDefaultArray = true; break;
            case "no_decode_default_array": DecodeDefaultArray = false; break;
            case "decode_default_message": DecodeDefaultMessage = true; break;
            case "no_decode_default_message": DecodeDefaultMessage = false; break;
            case "enable_hooks": EnableHooks = true; break;
            case "disable_hooks": EnableHooks = false; break;
            case "encode_order": EncodeOrder = true; break;
            case "no_encode_order": EncodeOrder = false; break;
            default: return false;
        }
        return true;
    }
}

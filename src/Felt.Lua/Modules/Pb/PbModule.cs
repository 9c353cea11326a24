using System.Text;

namespace Felt.Lua.Modules.Pb;

/// <summary>
/// The "pb" module: Protocol Buffers for scripts, with the core interface of the widely used Lua
/// module (load, encode, decode, clear, types, type, fields, field, enum, defaults, tohex, option).
/// </summary>
public static class PbModule
{
    public const string Name = "pb";

    public static LuaTable Open(LuaEnv env)
    {
        var state = new PbState();
        LuaTable t = env.NewTable();
        void Add(string name, LuaNativeFunction f) => t.Set(name, env.CreateFunction("pb." + name, f));
        Add("load", state.Load);
        Add("clear", state.Clear);
        Add("encode", state.Encode);
        Add("decode", state.Decode);
        Add("types", state.Types);
        Add("type", state.Type);
        Add("fields", state.Fields);
        Add("field", state.Field);
        Add("enum", state.Enum);
        Add("defaults", state.DefaultsOf);
        Add("option", state.Option);
        Add("tohex", ToHex);
        Add("fromhex", FromHex);
        state.TypesNext = env.CreateFunction("pb.types", state.NextType);
        state.FieldsNext = env.CreateFunction("pb.fields", state.NextField);
        return t;
    }

    private static int ToHex(LuaStack s)
    {
        ReadOnlySpan<byte> b = s.ToBytes(1);
        var sb = new StringBuilder(b.Length * 3);
        foreach (var x in b)
        {
            if (sb.Length > 0)
            {
                sb.Append(' ');
            }
            sb.Append(x.ToString("X2", System.Globalization.CultureInfo.InvariantCulture));
        }
        s.PushText(sb.ToString());
        return 1;
    }

    private static int FromHex(LuaStack s)
    {
        var hex = (s.ToText(1) ?? "").Replace(" ", "", StringComparison.Ordinal);
        s.PushBytes(Convert.FromHexString(hex));
        return 1;
    }
}

using System.Globalization;
using KeraLua;
using FT = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Felt.Lua.Modules.Pb;

/// <summary>Default values of decoded messages: copied in, or offered through a metatable, per the options.</summary>
internal sealed class PbDefaults(PbSchema schema, PbOptions options)
{
    private readonly Dictionary<string, (int Table, int Meta)> _refs = [];

    public void Forget(LuaStack s)
    {
        foreach (var (table, meta) in _refs.Values)
        {
            s.Env.Unref(table);
            s.Env.Unref(meta);
        }
        _refs.Clear();
    }

    /// <summary>Pushes the table of scalar defaults of <paramref name="type"/>.</summary>
    public void PushTable(LuaStack s, PbType type) => s.PushRef(Refs(s, type).Table);

    public void Apply(LuaStack s, int table, PbType type)
    {
        PbOptions.Defaults mode = options.DefaultMode == PbOptions.Defaults.Auto
            ? (type.Proto3 ? PbOptions.Defaults.Values : PbOptions.Defaults.Metatable)
            : options.DefaultMode;
        if (type.IsMapEntry)
        {
            return;
        }
        foreach (PbField f in type.Fields)
        {
            var scalar = !f.Repeated && !f.IsMessage && f.OneofIndex < 0 && !(type.Proto3 && f.HasPresence);
            var fill = (scalar && mode == PbOptions.Defaults.Values)
                || (f.Repeated && options.DecodeDefaultArray)
                || (f.IsMessage && !f.Repeated && f.OneofIndex < 0 && options.DecodeDefaultMessage);
            if (!fill)
            {
                continue;
            }
            s.PushText(f.Name);
            LuaType present = s.RawGet(table);
            s.Pop(1);
            if (present != LuaType.Nil)
            {
                continue;
            }
            s.PushText(f.Name);
            if (f.Repeated || f.IsMessage)
            {
                s.NewTable();
                if (f.IsMessage && !f.Repeated && schema.Resolve(f) is { } sub)
                {
                    ApplyScalars(s, s.Top, sub);
                }
            }
            else
            {
                PushScalarDefault(s, f);
            }
            s.RawSet(table);
        }
        if (mode == PbOptions.Defaults.Metatable && !s.GetMetatable(table))
        {
            s.PushRef(Refs(s, type).Meta);
            s.SetMetatable(table);
        }
        else if (mode == PbOptions.Defaults.Metatable)
        {
            s.Pop(1);
        }
    }

    // Nested defaults stop here, so a message type that contains itself cannot recurse forever.
    private void ApplyScalars(LuaStack s, int table, PbType type)
    {
        s.PushRef(Refs(s, type).Meta);
        s.SetMetatable(table);
    }

    public void PushScalarDefault(LuaStack s, PbField f)
    {
        var d = f.DefaultText;
        switch (f.Type)
        {
            case FT.String:
            case FT.Bytes: s.PushText(d ?? ""); return;
            case FT.Bool: s.PushBoolean(d == "true"); return;
            case FT.Float:
            case FT.Double: s.PushNumber(d == null ? 0 : ParseDouble(d)); return;
            case FT.Enum:
                PbType? e = schema.Resolve(f);
                var name = d ?? (e?.EnumValues.Count > 0 ? e.EnumValues[0].Name : null);
                if (options.EnumAsName && name != null)
                {
                    s.PushText(name);
                }
                else
                {
                    s.PushInteger(name != null && e != null ? e.EnumByName[name] : 0);
                }
                return;
            case FT.Message:
            case FT.Group: s.PushNil(); return;
            default:
                s.PushInteger(d == null ? 0 : long.Parse(d, CultureInfo.InvariantCulture));
                return;
        }
    }

    private static double ParseDouble(string d) => d switch
    {
        "inf" => double.PositiveInfinity,
        "-inf" => double.NegativeInfinity,
        "nan" => double.NaN,
        _ => double.Parse(d, CultureInfo.InvariantCulture),
    };

    private (int Table, int Meta) Refs(LuaStack s, PbType type)
    {
        if (_refs.TryGetValue(type.Name, out var refs))
        {
            return refs;
        }
        s.NewTable();
        var t = s.Top;
        foreach (PbField f in type.Fields)
        {
            if (!f.Repeated && !f.IsMessage)
            {
                s.PushText(f.Name);
                PushScalarDefault(s, f);
                s.RawSet(t);
            }
        }
        s.NewTable();
        s.PushText("__index");
        s.PushCopy(t);
        s.RawSet(-3);
        var meta = s.Ref();
        var table = s.Ref();
        refs = (table, meta);
        _refs[type.Name] = refs;
        return refs;
    }
}

using KeraLua;
using FT = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Felt.Lua.Modules.Pb;

/// <summary>
/// Default values of decoded messages: copied in, or offered by making the type's defaults table the
/// message's metatable, per the options. A defaults table holds proto3's zero values and proto2's valid
/// declared defaults, and is its own __index.
/// </summary>
internal sealed class PbDefaults(PbSchema schema, PbOptions options)
{
    private const int MaxDepth = 100;
    private const int MaxDefaultMessages = 100_000;
    private readonly Dictionary<string, int> _refs = [];

    public void Forget(LuaStack s)
    {
        foreach (var table in _refs.Values)
        {
            s.Env.Unref(table);
        }
        _refs.Clear();
    }

    /// <summary>Pushes the defaults table of <paramref name="type"/>.</summary>
    public void PushTable(LuaStack s, PbType type) => s.PushRef(Ref(s, type));

    /// <summary>Makes the table on top of the stack the defaults of <paramref name="type"/>; pops it.</summary>
    public void Replace(LuaStack s, PbType type)
    {
        if (_refs.Remove(type.Name, out var old))
        {
            s.Env.Unref(old);
        }
        _refs[type.Name] = s.Ref();
    }

    public void Drop(LuaStack s, PbType type)
    {
        if (_refs.Remove(type.Name, out var old))
        {
            s.Env.Unref(old);
        }
    }

    public void Apply(LuaStack s, int table, PbType type)
    {
        if (!options.DecodeDefaultMessage)
        {
            Apply(s, table, type, null, true);
            return;
        }
        var budget = MaxDefaultMessages;
        Apply(s, table, type, new Path(), true, ref budget);
    }

    // The types whose default tables are being built, outermost first.
    private sealed class Path : List<PbType>;

    private void Apply(LuaStack s, int table, PbType type, Path? path, bool messages)
    {
        var none = 0;
        Apply(s, table, type, path, messages, ref none);
    }

    private void Apply(LuaStack s, int table, PbType type, Path? path, bool messages, ref int budget)
    {
        if (type.IsMapEntry)
        {
            return;
        }
        s.EnsureSpace(6);
        PbOptions.Defaults mode = options.DefaultMode == PbOptions.Defaults.Auto
            ? (type.Proto3 ? PbOptions.Defaults.Values : PbOptions.Defaults.Metatable)
            : options.DefaultMode;
        path?.Add(type);
        foreach (PbField f in type.Fields)
        {
            // proto3 messages that get their defaults copied in get empty lists and maps too.
            var array = f.Repeated && (options.DecodeDefaultArray || (type.Proto3 && mode == PbOptions.Defaults.Values));
            var message = messages && path != null && !f.Repeated && f.IsMessage && f.OneofIndex < 0;
            var scalar = mode == PbOptions.Defaults.Values && !f.Repeated && !f.IsMessage && f.OneofIndex < 0
                && !(type.Proto3 && f.HasPresence);
            if (!(array || message || scalar))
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
            if (array)
            {
                s.PushText(f.Name);
                s.NewTable();
                s.RawSet(table);
            }
            else if (message)
            {
                // A type already being built gets one more level without messages, never an endless chain.
                if (schema.Resolve(f) is { IsEnum: false } sub && path!.Count < MaxDepth)
                {
                    if (--budget < 0)
                    {
                        throw new InvalidOperationException($"default messages of '{path[0].Name}' are too many to build (more than {MaxDefaultMessages})");
                    }
                    s.PushText(f.Name);
                    s.NewTable();
                    Apply(s, s.Top, sub, path, !path.Contains(sub), ref budget);
                    s.RawSet(table);
                }
            }
            else
            {
                s.PushText(f.Name);
                if (PushDefault(s, f, type))
                {
                    s.RawSet(table);
                }
                else
                {
                    s.Pop(1);
                }
            }
        }
        if (path?.Count > 0)
        {
            path.RemoveAt(path.Count - 1);
        }
        if (mode == PbOptions.Defaults.Metatable)
        {
            if (s.GetMetatable(table))
            {
                s.Pop(1);
            }
            else
            {
                PushTable(s, type);
                s.SetMetatable(table);
            }
        }
    }

    /// <summary>Pushes the default of a singular scalar field, if it has one; false (nothing pushed) otherwise.</summary>
    public bool PushDefault(LuaStack s, PbField f, PbType owner)
    {
        if (f.Repeated || f.IsMessage)
        {
            return false;
        }
        if (!owner.Proto3 || f.DefaultText != null)
        {
            return f.DefaultText != null && PushDeclared(s, f, f.DefaultText);
        }
        PushZero(s, f);
        return true;
    }

    /// <summary>The value a field takes when absent: its default, else the zero of its type (map entries use this).</summary>
    public void PushZero(LuaStack s, PbField f)
    {
        switch (f.Type)
        {
            case FT.String:
            case FT.Bytes: s.PushText(""); return;
            case FT.Bool: s.PushBoolean(false); return;
            case FT.Float:
            case FT.Double: s.PushNumber(0); return;
            case FT.Enum:
                PbType? e = schema.Resolve(f);
                if (options.EnumAsName && e?.EnumValues.Count > 0)
                {
                    s.PushText(e.EnumValues[0].Name);
                }
                else
                {
                    s.PushInteger(e?.EnumValues.Count > 0 ? e.EnumValues[0].Value : 0);
                }
                return;
            default: s.PushInteger(0); return;
        }
    }

    // A declared default that does not parse as its field's type is no default at all.
    private bool PushDeclared(LuaStack s, PbField f, string d)
    {
        switch (f.Type)
        {
            case FT.String:
                s.PushText(d);
                return true;
            case FT.Bytes:
                if (PbText.Unescape(d) is not { } bytes)
                {
                    return false;
                }
                s.PushBytes(bytes);
                return true;
            case FT.Bool:
                if (d is not ("true" or "false"))
                {
                    return false;
                }
                s.PushBoolean(d == "true");
                return true;
            case FT.Float:
            case FT.Double:
                if (!PbText.TryParseDouble(d, out var x))
                {
                    return false;
                }
                s.PushNumber(x);
                return true;
            case FT.Enum:
                if (schema.Resolve(f) is not { } e || !e.EnumByName.TryGetValue(d, out var number))
                {
                    return false;
                }
                if (options.EnumAsName)
                {
                    s.PushText(d);
                }
                else
                {
                    s.PushInteger(number);
                }
                return true;
            default:
                if (!PbText.TryParseInteger(d, f.Type, out var n))
                {
                    return false;
                }
                s.PushInteger(n);
                return true;
        }
    }

    private int Ref(LuaStack s, PbType type)
    {
        if (_refs.TryGetValue(type.Name, out var r))
        {
            return r;
        }
        s.EnsureSpace(4);
        s.NewTable();
        var t = s.Top;
        foreach (PbField f in type.Fields)
        {
            s.PushText(f.Name);
            if (PushDefault(s, f, type))
            {
                s.RawSet(t);
            }
            else
            {
                s.Pop(1);
            }
        }
        s.PushText("__index");
        s.PushCopy(t);
        s.RawSet(t);
        r = s.Ref();
        _refs[type.Name] = r;
        return r;
    }
}

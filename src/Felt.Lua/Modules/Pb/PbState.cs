using KeraLua;

namespace Felt.Lua.Modules.Pb;

/// <summary>The per-environment state of the module: its schema, options and scratch buffers.</summary>
internal sealed class PbState
{
    private readonly PbSchema _schema = new();
    private readonly PbOptions _options = new();
    private readonly PbWriter _writer = new();
    private readonly PbDefaults _defaults;
    private string[]? _sortedNames;

    public PbState() => _defaults = new PbDefaults(_schema, _options);

    public LuaFunction TypesNext { get; set; } = null!;
    public LuaFunction FieldsNext { get; set; } = null!;

    public int Load(LuaStack s)
    {
        if (s.TypeAt(1) != LuaType.String)
        {
            throw new InvalidOperationException("bad argument #1 to 'load' (string expected, got " + s.TypeNameAt(1) + ")");
        }
        var ok = _schema.Load(s.ToBytes(1).ToArray(), out var offset);
        Changed(s);
        s.PushBoolean(ok);
        s.PushInteger(offset);
        return 2;
    }

    public int Clear(LuaStack s)
    {
        if (s.TypeAt(1) is LuaType.None or LuaType.Nil)
        {
            _schema.Clear();
        }
        else
        {
            _schema.Remove(s.ToText(1) ?? "");
        }
        Changed(s);
        return 0;
    }

    private void Changed(LuaStack s)
    {
        _sortedNames = null;
        _defaults.Forget(s);
        foreach (PbType t in _schema.Types.Values)
        {
            foreach (PbField f in t.Fields)
            {
                f.Resolved = null;
            }
        }
    }

    public int Encode(LuaStack s)
    {
        PbType type = Message(s, 1);
        if (s.TypeAt(2) != LuaType.Table)
        {
            throw new InvalidOperationException("bad argument #2 to 'encode' (table expected, got " + s.TypeNameAt(2) + ")");
        }
        _writer.Reset();
        new PbEncoder(_schema, _options).Encode(s, 2, type, _writer);
        s.PushBytes(_writer.Written);
        return 1;
    }

    public int Decode(LuaStack s)
    {
        PbType type = Message(s, 1);
        if (s.TypeAt(2) is not (LuaType.String or LuaType.None or LuaType.Nil))
        {
            throw new InvalidOperationException("bad argument #2 to 'decode' (string expected, got " + s.TypeNameAt(2) + ")");
        }
        if (s.TypeAt(3) == LuaType.Table)
        {
            s.PushCopy(3);
        }
        else
        {
            s.NewTable();
        }
        var table = s.Top;
        new PbDecoder(_schema, _options, _defaults).Decode(s, table, type, s.ToBytes(2));
        _defaults.Apply(s, table, type);
        return 1;
    }

    public int Types(LuaStack s)
    {
        s.PushReference(TypesNext);
        s.PushNil();
        s.PushNil();
        return 3;
    }

    public int NextType(LuaStack s)
    {
        _sortedNames ??= [.. _schema.Types.Keys.Order(StringComparer.Ordinal)];
        var i = 0;
        if (s.TypeAt(2) == LuaType.String)
        {
            var at = Array.BinarySearch(_sortedNames, s.ToText(2), StringComparer.Ordinal);
            i = at >= 0 ? at + 1 : ~at;
        }
        if (i >= _sortedNames.Length)
        {
            return 0;
        }
        return PushType(s, _schema.Types[_sortedNames[i]]);
    }

    public int Type(LuaStack s)
    {
        PbType? t = _schema.Find(s.ToText(1) ?? "");
        return t == null ? 0 : PushType(s, t);
    }

    private static int PushType(LuaStack s, PbType t)
    {
        s.PushText(t.Name);
        s.PushText(t.BaseName);
        s.PushText(t.Kind);
        return 3;
    }

    public int Fields(LuaStack s)
    {
        PbType t = Message(s, 1);
        s.PushReference(FieldsNext);
        s.PushText(t.Name);
        s.PushNil();
        return 3;
    }

    public int NextField(LuaStack s)
    {
        PbType t = Message(s, 1);
        var i = 0;
        if (s.TypeAt(2) == LuaType.String && t.ByName.TryGetValue(s.ToText(2)!, out PbField? prev))
        {
            i = t.Fields.IndexOf(prev) + 1;
        }
        return i < t.Fields.Count ? PushField(s, t.Fields[i]) : 0;
    }

    public int Field(LuaStack s)
    {
        PbType t = Message(s, 1);
        PbField? f = s.TypeAt(2) == LuaType.Number
            ? t.ByNumber.GetValueOrDefault((int)s.ToInteger(2))
            : t.ByName.GetValueOrDefault(s.ToText(2) ?? "");
        return f == null ? 0 : PushField(s, f);
    }

    private int PushField(LuaStack s, PbField f)
    {
        s.PushText(f.Name);
        s.PushInteger(f.Number);
        s.PushText(f.TypeLabel);
        if (f.Repeated || f.IsMessage)
        {
            s.PushNil();
        }
        else
        {
            _defaults.PushScalarDefault(s, f);
        }
        s.PushText(f.Label);
        if (f.OneofName != null)
        {
            s.PushText(f.OneofName);
            s.PushInteger(f.OneofIndex);
            return 7;
        }
        return 5;
    }

    public int Enum(LuaStack s)
    {
        PbType? t = _schema.Find(s.ToText(1) ?? "");
        if (t == null || !t.IsEnum)
        {
            return 0;
        }
        if (s.TypeAt(2) == LuaType.Number)
        {
            if (!t.EnumByValue.TryGetValue((int)s.ToInteger(2), out var name))
            {
                return 0;
            }
            s.PushText(name);
            return 1;
        }
        if (!t.EnumByName.TryGetValue(s.ToText(2) ?? "", out var value))
        {
            return 0;
        }
        s.PushInteger(value);
        return 1;
    }

    public int DefaultsOf(LuaStack s)
    {
        PbType? t = _schema.Find(s.ToText(1) ?? "");
        if (t == null || t.IsEnum)
        {
            return 0;
        }
        _defaults.PushTable(s, t);
        return 1;
    }

    public int Option(LuaStack s)
    {
        var name = s.ToText(1) ?? "";
        if (!_options.Set(name))
        {
            throw new InvalidOperationException("invalid option '" + name + "'");
        }
        _defaults.Forget(s);
        return 0;
    }

    private PbType Message(LuaStack s, int idx)
    {
        var name = s.ToText(idx) ?? throw new InvalidOperationException($"bad argument #{idx} (type name expected, got {s.TypeNameAt(idx)})");
        PbType t = _schema.Find(name) ?? throw new InvalidOperationException($"type '{name}' does not exist");
        return t.IsEnum ? throw new InvalidOperationException($"type '{name}' is an enum, not a message") : t;
    }
}

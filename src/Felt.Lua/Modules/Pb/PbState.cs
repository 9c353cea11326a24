using KeraLua;

namespace Felt.Lua.Modules.Pb;

/// <summary>The per-environment state of the module: the current types, the options and scratch buffers.</summary>
internal sealed class PbState
{
    private readonly PbOptions _options = new();
    private readonly PbWriter _writer = new();
    private PbWorld _world;
    private int _worldRef;
    private string[]? _sortedNames;
    private int _sortedVersion = -1;

    public PbState(ModuleObjects handles)
    {
        Handles = handles;
        _world = new PbWorld(_options);
        Low = new PbLowLevel(handles);
    }

    public ModuleObjects Handles { get; }
    public PbLowLevel Low { get; }
    public int StateClass { get; set; }
    public LuaFunction TypesNext { get; set; } = null!;
    public LuaFunction FieldsNext { get; set; } = null!;

    private PbSchema Schema => _world.Schema;

    public int Load(LuaStack s)
    {
        if (s.TypeAt(1) != LuaType.String && Low.Buffer(s, 1) == null && Low.Slice(s, 1) == null)
        {
            throw new InvalidOperationException("bad argument #1 to 'load' (string expected, got " + s.TypeNameAt(1) + ")");
        }
        var ok = Schema.Load(Low.BytesOf(s, 1, "load").ToArray(), out var offset);
        Changed(s);
        s.PushBoolean(ok);
        s.PushInteger(offset);
        return 2;
    }

    /// <summary>pb.loadfile and pb.io: scripts get no disk.</summary>
    public static int NoDisk(LuaStack s, string what) =>
        throw new InvalidOperationException($"{what} is not available: scripts have no file access (use pb.load with the schema's bytes)");

    public int Clear(LuaStack s)
    {
        if (s.TypeAt(1) is LuaType.None or LuaType.Nil)
        {
            Schema.Clear();
        }
        else if (s.TypeAt(2) is LuaType.None or LuaType.Nil)
        {
            Schema.Remove(s.ToText(1) ?? "");
        }
        else
        {
            Schema.RemoveField(s.ToText(1) ?? "", s.ToText(2) ?? "");
        }
        Changed(s);
        return 0;
    }

    private void Changed(LuaStack s)
    {
        _world.Defaults.Forget(s);
        foreach (PbType t in Schema.Types.Values)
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
        PbWriter? target = s.TypeAt(3) is LuaType.None or LuaType.Nil ? null : Low.Buffer(s, 3)
            ?? throw new InvalidOperationException("bad argument #3 to 'encode' (pb.Buffer expected, got " + s.TypeNameAt(3) + ")");
        _writer.Reset();
        new PbEncoder(Schema, _options, _world.Hooks).Encode(s, 2, type, _writer);
        if (target != null)
        {
            target.Raw(_writer.Written);
            s.PushCopy(3);
            return 1;
        }
        s.PushBytes(_writer.Written);
        return 1;
    }

    public int Decode(LuaStack s)
    {
        PbType type = Message(s, 1);
        // The bytes stay valid while argument 2 stays on the stack, which it does throughout.
        ReadOnlySpan<byte> data = s.TypeAt(2) is LuaType.None or LuaType.Nil ? default : Low.BytesOf(s, 2, "decode");
        if (s.TypeAt(3) == LuaType.Table)
        {
            s.PushCopy(3);
        }
        else
        {
            s.NewTable();
        }
        var decoder = new PbDecoder(Schema, _options, _world.Defaults, _world.Hooks);
        decoder.DecodeMessage(s, s.Top, type, data);
        decoder.Finish(s, type);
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
        if (_sortedNames == null || _sortedVersion != Schema.Version || _sortedNames.Length != Schema.Types.Count)
        {
            _sortedNames = [.. Schema.Types.Keys.Order(StringComparer.Ordinal)];
            _sortedVersion = Schema.Version;
        }
        var i = 0;
        if (s.TypeAt(2) == LuaType.String)
        {
            var at = Array.BinarySearch(_sortedNames, s.ToText(2), StringComparer.Ordinal);
            i = at >= 0 ? at + 1 : ~at;
        }
        while (i < _sortedNames.Length && !Schema.Types.ContainsKey(_sortedNames[i]))
        {
            i++;
        }
        return i >= _sortedNames.Length ? 0 : PushType(s, Schema.Types[_sortedNames[i]]);
    }

    public int Type(LuaStack s)
    {
        PbType? t = Schema.Find(s.ToText(1) ?? "");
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
        PbType t = Known(s, 1);
        s.PushReference(FieldsNext);
        s.PushText(t.Name);
        s.PushNil();
        return 3;
    }

    /// <summary>The iterator of pb.fields: a message's fields, or an enum's names and numbers.</summary>
    public int NextField(LuaStack s)
    {
        PbType t = Known(s, 1);
        if (t.IsEnum)
        {
            var k = 0;
            if (s.TypeAt(2) == LuaType.String)
            {
                var prev = s.ToText(2);
                k = t.EnumValues.FindIndex(v => v.Name == prev) + 1;
            }
            if (k <= 0 && s.TypeAt(2) == LuaType.String || k >= t.EnumValues.Count)
            {
                return 0;
            }
            s.PushText(t.EnumValues[k].Name);
            s.PushInteger(t.EnumValues[k].Value);
            return 2;
        }
        var i = 0;
        if (s.TypeAt(2) == LuaType.String && t.ByName.TryGetValue(s.ToText(2)!, out PbField? prev2))
        {
            i = t.Fields.IndexOf(prev2) + 1;
        }
        return i < t.Fields.Count ? PushField(s, t, t.Fields[i]) : 0;
    }

    public int Field(LuaStack s)
    {
        PbType t = Known(s, 1);
        if (t.IsEnum)
        {
            return EnumValue(s, t);
        }
        PbField? f = s.TypeAt(2) == LuaType.Number
            ? t.ByNumber.GetValueOrDefault((int)s.ToInteger(2))
            : t.ByName.GetValueOrDefault(s.ToText(2) ?? "");
        return f == null ? 0 : PushField(s, t, f);
    }

    private int PushField(LuaStack s, PbType t, PbField f)
    {
        s.EnsureSpace(8);
        s.PushText(f.Name);
        s.PushInteger(f.Number);
        s.PushText(f.TypeLabel);
        if (!_world.Defaults.PushDefault(s, f, t))
        {
            s.PushNil();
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

    /// <summary>pb.field of an enum: the value's name and number, by either.</summary>
    private static int EnumValue(LuaStack s, PbType t)
    {
        var i = s.TypeAt(2) == LuaType.Number
            ? t.EnumValues.FindLastIndex(v => v.Value == s.ToInteger(2))
            : t.EnumValues.FindIndex(v => v.Name == s.ToText(2));
        if (i < 0)
        {
            return 0;
        }
        s.PushText(t.EnumValues[i].Name);
        s.PushInteger(t.EnumValues[i].Value);
        return 2;
    }

    public int Enum(LuaStack s)
    {
        PbType? t = Schema.Find(s.ToText(1) ?? "");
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

    /// <summary>pb.defaults(type): the defaults table; pb.defaults(type, t) makes t the defaults; (type, nil) rebuilds them.</summary>
    public int DefaultsOf(LuaStack s)
    {
        PbType t = Schema.Find(s.ToText(1) ?? "") is { IsEnum: false } found ? found
            : throw new InvalidOperationException("bad argument #1 to 'defaults' (type not found)");
        if (s.Top >= 2)
        {
            _world.Defaults.PushTable(s, t);
            if (s.TypeAt(2) == LuaType.Table)
            {
                s.PushCopy(2);
                _world.Defaults.Replace(s, t);
            }
            else if (s.TypeAt(2) == LuaType.Nil)
            {
                _world.Defaults.Drop(s, t);
            }
            return 1;
        }
        _world.Defaults.PushTable(s, t);
        return 1;
    }

    public int Hook(LuaStack s) => _world.Hooks.Swap(s, Message(s, 1), false);

    public int EncodeHook(LuaStack s) => _world.Hooks.Swap(s, Message(s, 1), true);

    public int TypeFormat(LuaStack s)
    {
        var name = s.ToText(1) ?? "";
        if (PbPack.TypeFormat(name) is { } fmt)
        {
            s.PushText(fmt);
            return 1;
        }
        return 0;
    }

    /// <summary>pb.state(): the current types; pb.state(st) switches to st, pb.state(nil) to a fresh empty set; both return the old.</summary>
    public int State(LuaStack s)
    {
        var args = s.Top;
        PushWorld(s);
        if (args == 0)
        {
            return 1;
        }
        PbWorld next = s.TypeAt(1) == LuaType.Nil ? new PbWorld(_options)
            : Handles.Get<PbWorld>(s, 1) ?? throw new InvalidOperationException("bad argument #1 to 'state' (pb.State expected, got " + s.TypeNameAt(1) + ")");
        if (next != _world)
        {
            s.Env.Unref(_worldRef);
            _world = next;
            _worldRef = 0;
            if (s.TypeAt(1) == LuaType.Table)
            {
                s.PushCopy(1);
                _worldRef = s.Ref();
            }
            Changed(s);
        }
        return 1;
    }

    private void PushWorld(LuaStack s)
    {
        if (_worldRef == 0)
        {
            Handles.Push(s, _world, StateClass);
            s.PushCopy(-1);
            _worldRef = s.Ref();
            return;
        }
        s.PushRef(_worldRef);
    }

    public int Option(LuaStack s)
    {
        var name = s.ToText(1) ?? "";
        if (!_options.Set(name))
        {
            throw new InvalidOperationException("invalid option '" + name + "'");
        }
        // Only the enum mode changes what defaults tables hold.
        if (name is "enum_as_name" or "enum_as_value")
        {
            _world.Defaults.Forget(s);
        }
        return 0;
    }

    private PbType Known(LuaStack s, int idx)
    {
        var name = s.ToText(idx) ?? throw new InvalidOperationException($"bad argument #{idx} (type name expected, got {s.TypeNameAt(idx)})");
        return Schema.Find(name) ?? throw new InvalidOperationException($"type '{name}' does not exists");
    }

    private PbType Message(LuaStack s, int idx)
    {
        PbType t = Known(s, idx);
        return t.IsEnum ? throw new InvalidOperationException($"type '{t.Name}' is an enum, not a message") : t;
    }
}

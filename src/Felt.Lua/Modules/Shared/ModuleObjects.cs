using KeraLua;

namespace Felt.Lua.Modules;

/// <summary>
/// Script-side objects (buffers, slices, states) are tables with a class metatable; the C# object sits
/// in a slot named by the table's private key, and the slot is freed when Lua collects the table.
/// </summary>
internal sealed class ModuleObjects
{
    private readonly Dictionary<long, object> _objects = [];
    private long _next;

    public int KeyRef { get; set; }
    public LuaFunction Collect { get; set; } = null!;

    /// <summary>Pushes a new object table for <paramref name="o"/> with the class metatable <paramref name="classRef"/>.</summary>
    public void Push(LuaStack s, object o, int classRef)
    {
        s.EnsureSpace(4);
        var id = ++_next;
        _objects[id] = o;
        s.NewTable();
        s.PushRef(KeyRef);
        s.PushInteger(id);
        s.RawSet(-3);
        s.PushRef(classRef);
        s.SetMetatable(-2);
    }

    public T? Get<T>(LuaStack s, int idx) where T : class
    {
        if (s.TypeAt(idx) != LuaType.Table)
        {
            return null;
        }
        var t = s.AbsIndex(idx);
        s.PushRef(KeyRef);
        s.RawGet(t);
        var id = s.TypeAt(-1) == LuaType.Number ? s.ToInteger(-1) : 0;
        s.Pop(1);
        return _objects.GetValueOrDefault(id) as T;
    }

    public T Check<T>(LuaStack s, int idx, string what) where T : class =>
        Get<T>(s, idx) ?? throw new InvalidOperationException($"bad argument #{idx} ({what} expected, got {s.TypeNameAt(idx)})");

    /// <summary>__gc of object tables.</summary>
    public int Release(LuaStack s)
    {
        if (s.TypeAt(1) == LuaType.Table)
        {
            s.PushRef(KeyRef);
            s.RawGet(1);
            if (s.TypeAt(-1) == LuaType.Number)
            {
                _objects.Remove(s.ToInteger(-1));
            }
        }
        return 0;
    }

    /// <summary>A class metatable: methods looked up through __index, plus the collector; left in the registry.</summary>
    public int NewClass(LuaEnv env, string name, IEnumerable<(string Name, LuaNativeFunction Fn)> methods, IEnumerable<(string Name, LuaNativeFunction Fn)> metamethods)
    {
        LuaTable meta = env.NewTable();
        LuaTable index = env.NewTable();
        foreach (var (n, fn) in methods)
        {
            index.Set(n, env.CreateFunction(name + "." + n, fn));
        }
        meta.Set("__index", index);
        foreach (var (n, fn) in metamethods)
        {
            meta.Set(n, env.CreateFunction(name + "." + n, fn));
        }
        meta.Set("__gc", Collect);
        meta.Set("__name", name);
        env.Enter();
        var r = env.Keep(meta);
        index.Dispose();
        meta.Dispose();
        return r;
    }
}

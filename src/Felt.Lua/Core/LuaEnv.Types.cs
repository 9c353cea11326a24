/*
 * Builds the Lua tables through which scripts see host types: a metatable for a type's instances
 * and a class table for its static side, both filled from TypeBinding. Register places types under
 * CS, as pending entries or, when nested, as finished class tables. TypeMetatable, MethodTable and
 * PushClassTable each build on first use and then reuse a registry reference held per type. The
 * prelude must have run before, since its functions make the index handlers and its classtypes
 * table records which type a class table stands for.
 */
using Felt.Lua.Binding;
using static Felt.Lua.Native.LuaNative;

namespace Felt.Lua;

public sealed unsafe partial class LuaEnv
{
    private readonly Dictionary<Type, int> _metatables = [];
    private readonly Dictionary<Type, int> _methodTables = [];
    private readonly Dictionary<Type, int> _classTables = [];
    /// <summary>
    /// Registry references indexed by struct id; 0 marks a metatable not built yet.
    /// </summary>
    private int[] _structMetatables = new int[16];

    /// <summary>Passes an unmanaged struct by value, stored inline in its userdata (process-wide).</summary>
    public static void RegisterStruct<T>() where T : unmanaged => StructTypes.Register(typeof(T));

    /// <summary>
    /// Makes these types reachable from Lua as <c>CS.Full.Name</c> and <c>CS.ShortName</c> (the first type
    /// registered under a short name keeps it), and their objects seen with their members. Unmanaged
    /// structs among them are passed by value. Reflection types are refused.
    /// </summary>
    public void Register(IEnumerable<Type> types)
    {
        Enter();
        var top = lua_gettop(_l);
        lua_rawgeti(_l, RegistryIndex, RidxGlobals);
        // SubTable returns absolute indices and leaves its tables on the stack, so cs and parent
        // stay valid until the final lua_settop.
        var cs = SubTable(lua_gettop(_l), "CS");
        foreach (Type t in types)
        {
            Export(t);
            if (StructTypes.CanInline(t))
            {
                StructTypes.Register(t);
            }
            var path = new List<string>((t.Namespace ?? "").Split('.', StringSplitOptions.RemoveEmptyEntries));
            var chain = new Stack<string>();
            for (Type? d = t; d != null; d = d.DeclaringType)
            {
                chain.Push(CleanName(d));
            }
            // The stack yields the outermost type first: Inner nested in Outer`1 of namespace A.B
            // gives A, B, Outer, Inner, so the loop below walks to Outer and Inner is the name set
            // there.
            path.AddRange(chain);
            var parent = cs;
            for (var i = 0; i < path.Count - 1; i++)
            {
                parent = SubTable(parent, path[i]);
            }
            if (t.IsNested)
            {
                // Its owner's class table is the parent, whose metatable is the owner's own.
                PushString(_l, path[^1]);
                PushClassTable(_l, t);
                lua_rawset(_l, parent);
            }
            else
            {
                SetPendingClass(parent, path[^1], t);
            }
            // A type without a namespace was just placed in CS itself, so this check finds it and
            // adds nothing.
            if (!HasClassOrPending(cs, CleanName(t)))
            {
                SetPendingClass(cs, CleanName(t), t);
            }
        }
        lua_settop(_l, top);
    }

    private static string CleanName(Type t)
    {
        // Drops the arity, so List`1 becomes List, and types differing only in arity share one
        // name.
        var tick = t.Name.IndexOf('`');
        return tick < 0 ? t.Name : t.Name[..tick];
    }

    /// <summary>Leaves t[name] (made a table when absent) on the stack and returns its index.</summary>
    private int SubTable(int parent, string name)
    {
        PushString(_l, name);
        // A raw read skips the __index that would make a pending class, so that case is handled
        // below. A value that is not a table gets replaced.
        if (lua_rawget(_l, parent) != TTable)
        {
            Pop(_l, 1);
            PushString(_l, name);

            // A class waiting under that name is the table, as it would be had it been made at once.
            if (ResolvePendingClass(_l, parent, -1))
            {
                // The stack holds the name and then the class table; swapping them lets the pop
                // remove the name.
                lua_rotate(_l, -2, 1);
                Pop(_l, 1);
                return lua_gettop(_l);
            }
            Pop(_l, 1);
            lua_createtable(_l, 0, 4);
            PushString(_l, name);
            lua_pushvalue(_l, -2);
            lua_rawset(_l, parent);
        }
        return lua_gettop(_l);
    }

    /// <summary>
    /// Looks the value up in the table PushClassTable fills, giving null for anything that is not a
    /// class table.
    /// </summary>
    internal Type? ClassTypeOf(IntPtr l, int idx)
    {
        idx = lua_absindex(l, idx);
        lua_rawgeti(l, RegistryIndex, _classTypesRef);
        lua_pushvalue(l, idx);
        lua_rawget(l, -2);
        var t = HostObjectAt(l, -1) as Type;
        Pop(l, 2);
        return t;
    }

    internal int StructMetatable(int id)
    {
        if (id < _structMetatables.Length && _structMetatables[id] != 0)
        {
            return _structMetatables[id];
        }
        if (id >= _structMetatables.Length)
        {
            // Doubles, or jumps straight to a larger id: from 16 entries, id 16 gives 32 and id 40
            // gives 41.
            Array.Resize(ref _structMetatables, Math.Max(id + 1, _structMetatables.Length * 2));
        }
        return _structMetatables[id] = TypeMetatable(StructTypes.TypeOf(id));
    }

    /// <summary>
    /// Returns a registry reference to the metatable for instances of t and leaves the stack as it
    /// found it.
    /// </summary>
    internal int TypeMetatable(Type t)
    {
        if (_metatables.TryGetValue(t, out var r))
        {
            return r;
        }
        var b = TypeBinding.Get(t);
        var l = _l;
        lua_checkstack(l, 16);
        var top = lua_gettop(l);
        lua_createtable(l, 0, 8);
        var mt = lua_gettop(l);
        lua_rawgeti(l, RegistryIndex, MethodTable(t, b));
        var methods = lua_gettop(l);
        var getters = PushIdTable(l, b.Getters);
        var setters = PushIdTable(l, b.Setters);
        PushString(l, "__index");
        if (b.Getters.Count == 0 && b.IndexerGet == 0)
        {
            // Nothing computed on read: the VM resolves methods from the table without any call.
            lua_pushvalue(l, methods);
        }
        else
        {
            PushPrelude(l, "makeindex");
            lua_pushvalue(l, methods);
            lua_pushvalue(l, getters);
            PushOptionalCallable(l, b.IndexerGet);
            // The call replaces the function and its three arguments with one result, which lands
            // right above the "__index" key for the lua_rawset that follows.
            CallPrelude(l, 3);
        }
        lua_rawset(l, mt);
        PushString(l, "__newindex");
        // Installed even for a type without setters, so every write to an instance goes through
        // the prelude's handler.
        PushPrelude(l, "makenewindex");
        lua_pushvalue(l, setters);
        PushOptionalCallable(l, b.IndexerSet);
        PushString(l, t.Name);
        CallPrelude(l, 3);
        lua_rawset(l, mt);
        SetField(l, mt, "__tostring", ToStringCallable.Id);
        PushString(l, "__name");
        PushString(l, t.FullName ?? t.Name);
        lua_rawset(l, mt);
        var inline = t.IsValueType && StructTypes.IsInline(t);
        // An inline struct holds its data in the userdata and owns no slot, so there is nothing to
        // release.
        if (!inline)
        {
            PushString(l, "__gc");
            PushCollector(l);
            lua_rawset(l, mt);
        }
        foreach (var (meta, id) in b.Operators)
        {
            SetField(l, mt, meta, id);
        }
        // Equal inline values can sit in different userdata, which Lua would call unequal by
        // identity; the type's own operator takes precedence.
        if (inline && !b.Operators.ContainsKey("__eq"))
        {
            SetField(l, mt, "__eq", EqualsCallable.Id);
        }
        // Lua passes the called value as first argument to __call, just as d:Invoke(x) does, so
        // d(x) can use the same callable.
        if (b.Methods.TryGetValue("Invoke", out var invoke) && typeof(Delegate).IsAssignableFrom(t))
        {
            SetField(l, mt, "__call", invoke);
        }
        // The getter doubles as the length operator; Count wins when a type has both.
        if (b.Getters.TryGetValue("Count", out var len) || b.Getters.TryGetValue("Length", out len))
        {
            SetField(l, mt, "__len", len);
        }
        lua_pushvalue(l, mt);
        r = luaL_ref(l, RegistryIndex);
        _metatables[t] = r;
        lua_settop(l, top);
        return r;
    }

    /// <summary>
    /// The instance metatable and the class table share this one table per type.
    /// </summary>
    private int MethodTable(Type t, TypeBinding b)
    {
        if (!_methodTables.TryGetValue(t, out var r))
        {
            PushIdTable(_l, b.Methods);
            r = luaL_ref(_l, RegistryIndex);
            _methodTables[t] = r;
        }
        return r;
    }

    /// <summary>
    /// Pushes exactly one value, the class table, whether cached or newly built.
    /// </summary>
    internal void PushClassTable(IntPtr l, Type t)
    {
        if (_classTables.TryGetValue(t, out var r))
        {
            lua_rawgeti(l, RegistryIndex, r);
            return;
        }
        var b = TypeBinding.Get(t);
        lua_checkstack(l, 16);
        lua_createtable(l, 0, 4);
        var cls = lua_gettop(l);
        if (t.IsEnum)
        {
            foreach (var name in Enum.GetNames(t))
            {
                PushString(l, name);
                // Members are plain integers, as PushObject pushes enum values, so a script can
                // compare the two directly.
                lua_pushinteger(l, Convert.ToInt64(Enum.Parse(t, name), System.Globalization.CultureInfo.InvariantCulture));
                lua_rawset(l, cls);
            }
        }
        else
        {
            lua_createtable(l, 0, 4);
            var cmt = lua_gettop(l);
            PushString(l, "__index");
            PushPrelude(l, "makeclassindex");
            // PushIdTable leaves its table on the stack, where it serves as the next argument of
            // the prelude function.
            PushIdTable(l, b.StaticMethods);
            PushIdTable(l, b.StaticGetters);
            lua_rawgeti(l, RegistryIndex, MethodTable(t, b));
            PushOptionalCallable(l, b.Nested);
            CallPrelude(l, 4);
            lua_rawset(l, cmt);
            PushString(l, "__newindex");
            PushPrelude(l, "makeclassnewindex");
            PushIdTable(l, b.StaticSetters);
            PushString(l, t.Name);
            CallPrelude(l, 2);
            lua_rawset(l, cmt);
            // Without a constructor there is no __call, so calling the class table is an ordinary
            // Lua error.
            if (b.Constructor != 0)
            {
                SetField(l, cmt, "__call", b.Constructor);
            }
            lua_settop(l, cmt);
            lua_setmetatable(l, cls);
        }
        // Records the class table as a key with its type as the value, which is what ClassTypeOf
        // reads.
        lua_rawgeti(l, RegistryIndex, _classTypesRef);
        lua_pushvalue(l, cls);
        PushHostObject(l, t);
        lua_rawset(l, -3);
        Pop(l, 1);
        lua_pushvalue(l, cls);
        // The reference keeps the table alive, and the type's full and short names then lead to
        // the same table.
        _classTables[t] = luaL_ref(l, RegistryIndex);
    }

    private int PushIdTable(IntPtr l, Dictionary<string, int> ids)
    {
        lua_createtable(l, 0, ids.Count);
        var t = lua_gettop(l);
        foreach (var (name, id) in ids)
        {
            SetField(l, t, name, id);
        }
        return t;
    }

    /// <summary>
    /// The table index must be absolute, because two values are pushed before it is used.
    /// </summary>
    private void SetField(IntPtr l, int table, string name, int callableId)
    {
        PushString(l, name);
        PushCallable(l, callableId);
        lua_rawset(l, table);
    }

    private void PushOptionalCallable(IntPtr l, int id)
    {
        if (id == 0)
        {
            // A nil holds the argument's place, so the count given to CallPrelude stays fixed.
            lua_pushnil(l);
        }
        else
        {
            PushCallable(l, id);
        }
    }

    private void CallPrelude(IntPtr l, int nargs)
    {
        // Goes through PCallInternal so that a script's spent time budget cannot interrupt a
        // half-built binding.
        if (PCallInternal(l, nargs, 1) != Ok)
        {
            var message = ReadString(l, -1) ?? "?";
            Pop(l, 1);
            throw new InvalidOperationException("building the Lua binding failed: " + message);
        }
    }
}

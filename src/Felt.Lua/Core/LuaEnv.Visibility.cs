using Felt.Lua.Binding;
using static Felt.Lua.Native.LuaNative;

namespace Felt.Lua;

// Scripts see only what is exported, whichever road a value takes to them. A host object shows the
// members of its own type when that is exported, else of its nearest exported base class, else of
// an exported interface it implements; with none of those it is an opaque handle that scripts can
// hold, compare and hand back to the host, but not look into.
public sealed partial class LuaEnv
{
    private static readonly HashSet<Type> Containers = [typeof(List<>), typeof(Dictionary<,>)];

    private readonly HashSet<Type> _exported = [];
    private readonly List<Type> _exportedInterfaces = [];
    private readonly Dictionary<Type, int> _objectMetatables = [];

    /// <summary>
    /// Lets objects of these types reach scripts with their members, without a class table in
    /// <c>CS</c>: the call-back types (delegates, task interfaces) the host hands to scripts.
    /// </summary>
    public void AllowValues(IEnumerable<Type> types)
    {
        ArgumentNullException.ThrowIfNull(types);
        Enter();
        foreach (Type t in types)
        {
            Export(t);
        }
    }

    /// <summary>Whether scripts see objects of exactly this type with its members.</summary>
    public bool IsExported(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return !SandboxRules.LeadsOut(type) && ExportedAsIs(type);
    }

    private void Export(Type t)
    {
        if (SandboxRules.LeadsOut(t))
        {
            throw new ArgumentException($"{t.FullName} cannot be exported: reflection and the runtime's loaders lead out of the script sandbox.", nameof(t));
        }
        if (_exported.Add(t))
        {
            if (t.IsInterface)
            {
                _exportedInterfaces.Add(t);
            }
            // A type exported late may be the better view of objects already mapped.
            _objectMetatables.Clear();
        }
    }

    // Public nested types come with their exported owner, as CS already reaches them; arrays, lists
    // and dictionaries pass their elements through the same rule when read.
    private bool ExportedAsIs(Type t) =>
        _exported.Contains(t)
        || (t.IsNestedPublic && t.DeclaringType is { } owner && ExportedAsIs(owner))
        || t.IsArray
        || (t.IsGenericType && !t.IsGenericTypeDefinition && Containers.Contains(t.GetGenericTypeDefinition()));

    /// <summary>The type whose members scripts see on an object of <paramref name="runtime"/>, or null for an opaque handle.</summary>
    internal Type? ViewOf(Type runtime)
    {
        if (SandboxRules.LeadsOut(runtime))
        {
            return null;
        }
        for (Type? t = runtime; t != null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
        {
            if (ExportedAsIs(t))
            {
                return t;
            }
        }
        foreach (Type i in _exportedInterfaces)
        {
            if (i.IsAssignableFrom(runtime))
            {
                return i;
            }
        }
        return null;
    }

    /// <summary>The registry reference of the metatable for host objects of <paramref name="runtime"/>.</summary>
    private int ObjectMetatable(Type runtime)
    {
        if (_objectMetatables.TryGetValue(runtime, out var r))
        {
            return r;
        }
        Type? view = ViewOf(runtime);
        r = view != null ? TypeMetatable(view) : OpaqueMetatable(runtime);
        _objectMetatables[runtime] = r;
        return r;
    }

    private readonly Dictionary<Type, int> _opaqueMetatables = [];

    private int OpaqueMetatable(Type runtime)
    {
        if (_opaqueMetatables.TryGetValue(runtime, out var r))
        {
            return r;
        }
        var l = _l;
        lua_checkstack(l, 8);
        var top = lua_gettop(l);
        lua_createtable(l, 0, 6);
        var mt = lua_gettop(l);
        // ToString names generic types by their arguments' names, without assembly details.
        var name = runtime.ToString();
        PushString(l, "__name");
        PushString(l, name);
        lua_rawset(l, mt);
        PushPrelude(l, "makeopaque");
        PushString(l, name);
        if (PCallInternal(l, 1, 2) != Ok)
        {
            var message = ReadString(l, -1) ?? "?";
            lua_settop(l, top);
            throw new InvalidOperationException("building the Lua binding failed: " + message);
        }
        PushString(l, "__newindex");
        lua_rotate(l, -2, 1);
        lua_rawset(l, mt);
        PushString(l, "__index");
        lua_rotate(l, -2, 1);
        lua_rawset(l, mt);
        PushString(l, "__gc");
        PushCollector(l);
        lua_rawset(l, mt);
        // getmetatable(handle) gives nothing to rewrite.
        PushString(l, "__metatable");
        lua_pushboolean(l, 0);
        lua_rawset(l, mt);
        lua_pushvalue(l, mt);
        r = luaL_ref(l, RegistryIndex);
        _opaqueMetatables[runtime] = r;
        lua_settop(l, top);
        return r;
    }
}

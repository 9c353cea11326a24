/*
 * Reflects over a host type once and turns its public members into callable ids, sorted into
 * dictionaries by kind and by instance or static. Get is the way in: it returns the cached binding
 * or runs the constructor, which calls each Bind method in turn. These filter members through
 * SandboxRules.Hidden or Supported, wrap the rest in Overload objects and register them with
 * CallableRegistry. The numbers passed to Overload are Lua argument positions, so they must agree
 * with how the calling side lays out its arguments.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Felt.Lua.Binding;

/// <summary>
/// The members of one host type as callable ids, found once per type and shared by every
/// environment, less those that lead out of the sandbox. Each member's accessor is compiled on
/// its first call.
/// </summary>
internal sealed class TypeBinding
{
    private static readonly ConcurrentDictionary<Type, TypeBinding> Cache = new();

    /// <summary>
    /// Operators missing here are dropped by BindMethods. Lua needs no entry for inequality or
    /// greater-than: it evaluates a ~= b as not (a == b), and a &gt; b as b &lt; a.
    /// </summary>
    private static readonly Dictionary<string, string> OperatorMetamethods = new()
    {
        ["op_Addition"] = "__add",
        ["op_Subtraction"] = "__sub",
        ["op_Multiply"] = "__mul",
        ["op_Division"] = "__div",
        ["op_Modulus"] = "__mod",
        ["op_UnaryNegation"] = "__unm",
        ["op_Equality"] = "__eq",
        ["op_LessThan"] = "__lt",
        ["op_LessThanOrEqual"] = "__le",
    };

    public Type Type { get; }
    public Dictionary<string, int> Methods { get; } = [];
    public Dictionary<string, int> Getters { get; } = [];
    public Dictionary<string, int> Setters { get; } = [];
    public Dictionary<string, int> StaticMethods { get; } = [];
    public Dictionary<string, int> StaticGetters { get; } = [];
    public Dictionary<string, int> StaticSetters { get; } = [];
    public Dictionary<string, int> Operators { get; } = [];
    /// <summary>
    /// Stays 0 when the type has neither a usable public indexer getter nor array elements; the
    /// other single ids below likewise stay 0 when there is nothing to bind.
    /// </summary>
    public int IndexerGet { get; private set; }
    public int IndexerSet { get; private set; }
    public int Constructor { get; private set; }
    public int Nested { get; private set; }

    /// <summary>
    /// Two threads asking for a new type together may both run the constructor, but both receive
    /// the one binding that was cached.
    /// </summary>
    public static TypeBinding Get(Type t) => Cache.GetOrAdd(t, static t => new TypeBinding(t));

    private TypeBinding(Type t)
    {
        // Type must be set before the Bind calls, since they all read it.
        Type = t;
        BindMethods(BindingFlags.Public | BindingFlags.Instance, Methods, 1);
        BindMethods(BindingFlags.Public | BindingFlags.Static, StaticMethods, 0);
        BindProperties();
        BindFields();
        BindEvents();
        BindConstructors();
        // Reflection shows no public indexer property on an array, so element access uses shared
        // callables instead of BindProperties.
        if (t.IsArray)
        {
            IndexerGet = ArrayIndexCallable.GetId;
            IndexerSet = ArrayIndexCallable.SetId;
        }
        if (t.GetNestedTypes(BindingFlags.Public).Length > 0)
        {
            Nested = CallableRegistry.Add(new NestedTypeCallable(t));
        }
    }

    private string Qualified(string member) => Type.Name + "." + member;

    private void BindMethods(BindingFlags flags, Dictionary<string, int> into, int argBase)
    {
        // Property and event accessors are special-name methods, so the second filter drops them
        // here; they are bound under their property or event name instead. Operators are
        // special-name too and pass only if the table above maps them.
        var groups = Type.GetMethods(flags)
            .Where(m => !m.IsGenericMethodDefinition && Supported(m) && !SandboxRules.Hidden(Type, m))
            .Where(m => !m.IsSpecialName || OperatorMetamethods.ContainsKey(m.Name))
            .GroupBy(m => m.Name);
        foreach (var g in groups)
        {
            // The first parameter sits at Lua argument 2 for instance methods, after the object,
            // and at 1 for static ones. Overloads with fewer parameters come first, and ties keep
            // reflection order.
            var overloads = g.OrderBy(m => m.GetParameters().Length)
                .Select(m => new Overload(Type, m, argBase + 1)).ToArray();
            var id = CallableRegistry.Add(new MethodGroupCallable(Qualified(g.Key), overloads));
            if (OperatorMetamethods.TryGetValue(g.Key, out var meta))
            {
                // Operators are static methods in C#, yet they are filed by metamethod name only,
                // so op_Addition appears as __add and not among StaticMethods.
                Operators[meta] = id;
            }
            else
            {
                into[g.Key] = id;
            }
        }
    }

    private void BindProperties()
    {
        var indexGets = new List<Overload>();
        var indexSets = new List<Overload>();
        foreach (PropertyInfo p in Type.GetProperties(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static))
        {
            if (SandboxRules.Hidden(Type, p))
            {
                continue;
            }
            MethodInfo? get = p.GetGetMethod();
            MethodInfo? set = p.GetSetMethod();
            // Only public accessors are returned, so a property with a private getter is
            // classified by its setter.
            var isStatic = (get ?? set)?.IsStatic ?? false;
            // A type can overload its indexer by index type, so these accessors are gathered and
            // registered as one group after the loop. The object is argument 1 and the first index
            // argument 2, which puts the value of a one-index setter at 3.
            if (p.GetIndexParameters().Length > 0)
            {
                if (get != null && Supported(get))
                {
                    indexGets.Add(new Overload(Type, get, 2));
                }

                if (set != null && Supported(set))
                {
                    indexSets.Add(new Overload(Type, set, 2));
                }

                continue;
            }
            if (p.PropertyType.IsByRefLike || p.PropertyType.IsPointer)
            {
                continue;
            }
            // Setters always see (object or class table, value).
            if (get != null)
            {
                (isStatic ? StaticGetters : Getters).TryAdd(p.Name, Group(p.Name, new Overload(Type, get, isStatic ? 1 : 2)));
            }
            // TryAdd keeps the first entry for a name, so a second property reported under the
            // same name, as when a derived class hides one from its base, neither throws nor
            // replaces it.
            if (set != null)
            {
                (isStatic ? StaticSetters : Setters).TryAdd(p.Name, Group(p.Name, new Overload(Type, set, 2)));
            }
        }
        if (indexGets.Count > 0)
        {
            IndexerGet = CallableRegistry.Add(new MethodGroupCallable(Qualified("get_Item"), [.. indexGets]));
        }

        if (indexSets.Count > 0)
        {
            IndexerSet = CallableRegistry.Add(new MethodGroupCallable(Qualified("set_Item"), [.. indexSets]));
        }
    }

    private void BindFields()
    {
        foreach (FieldInfo f in Type.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static))
        {
            // An enum's instance field is its raw stored number, so only its named constants,
            // which are static, get bound.
            if (f.FieldType.IsByRefLike || f.FieldType.IsPointer || (Type.IsEnum && !f.IsStatic) || SandboxRules.Hidden(Type, f))
            {
                continue;
            }
            var argBase = f.IsStatic ? 1 : 2;
            var getter = new Overload(Type, null, argBase, _ => FieldAccess.Getter(f));
            (f.IsStatic ? StaticGetters : Getters).TryAdd(f.Name, Group(f.Name, getter));
            // Readonly fields and constants get a getter but no setter.
            if (!f.IsInitOnly && !f.IsLiteral)
            {
                var setter = new Overload(Type, null, argBase, _ => FieldAccess.Setter(f));
                (f.IsStatic ? StaticSetters : Setters).TryAdd(f.Name, Group(f.Name, setter));
            }
        }
    }

    private void BindEvents()
    {
        foreach (EventInfo e in Type.GetEvents(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static))
        {
            MethodInfo? add = e.GetAddMethod();
            MethodInfo? remove = e.GetRemoveMethod();
            // Subscribing and unsubscribing are offered as a pair, so an event lacking either
            // public accessor is left out.
            if (add == null || remove == null || SandboxRules.Hidden(Type, e))
            {
                continue;
            }
            // The accessor table passes (object or nil, function), for static events too.
            const int argBase = 2;
            var addId = Group(e.Name + ":Add", new Overload(Type, add, argBase));
            var removeId = Group(e.Name + ":Remove", new Overload(Type, remove, argBase));
            // An event is read like a property: the getter carries the ids of both operations,
            // registered just above under names such as Button.Click:Add.
            var getter = CallableRegistry.Add(new EventGetterCallable(Qualified(e.Name), addId, removeId, add.IsStatic));
            (add.IsStatic ? StaticGetters : Getters).TryAdd(e.Name, getter);
        }
    }

    private void BindConstructors()
    {
        // IsAbstract also covers interfaces and static classes, so these leave Constructor at 0.
        if (Type.IsAbstract || Type.IsEnum || typeof(Delegate).IsAssignableFrom(Type))
        {
            return;
        }
        var overloads = Type.GetConstructors().Where(Supported).OrderBy(c => c.GetParameters().Length)
            .Select(c => new Overload(Type, c, 2)).ToList();
        // Reflection lists no parameterless constructor for a struct that declares none, so an
        // overload without a member is put first to keep the no-argument form available.
        if (Type.IsValueType && !overloads.Any(o => o.LuaParams.Length == 0))
        {
            overloads.Insert(0, new Overload(Type, null, 2));
        }
        if (overloads.Count > 0)
        {
            Constructor = CallableRegistry.Add(new MethodGroupCallable(Type.Name, [.. overloads]));
        }
    }

    private int Group(string member, Overload ov) => CallableRegistry.Add(new MethodGroupCallable(Qualified(member), [ov]));

    /// <summary>
    /// By-ref parameters are judged by their element type, so a method taking out int passes while
    /// one taking Span&lt;byte&gt; does not. By-ref returns are refused, and constructors skip the
    /// return test because they have no return type.
    /// </summary>
    private static bool Supported(MethodBase m)
    {
        if (m.ContainsGenericParameters)
        {
            return false;
        }
        foreach (ParameterInfo p in m.GetParameters())
        {
            Type t = p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType;
            if (t.IsPointer || t.IsByRefLike || t.IsFunctionPointer)
            {
                return false;
            }
        }
        return m is not MethodInfo mi || (!mi.ReturnType.IsByRefLike && !mi.ReturnType.IsPointer && !mi.ReturnType.IsByRef);
    }
}

/*
 * Describes one signature for two uses: choosing among overloads and calling the chosen one. The
 * constructor works out which parameters take Lua arguments, their kinds and the accepted argument
 * counts, and Score weighs a stack against these. Invoker is built on first use, from the given
 * factory or from InvokerBuilder's tree. A tree that can be interpreted runs that way until enough
 * calls have been counted, then compiled code replaces it.
 */
using System.Reflection;
using Felt.Lua.Conversion;
using static Felt.Lua.Native.LuaNative;

namespace Felt.Lua.Binding;

/// <summary>One callable signature: its Lua argument layout, its match score and its compiled invoker.</summary>
internal sealed class Overload
{
    /// <summary>Calls through the expression interpreter before the invoker is compiled.</summary>
    internal const int CompileAfter = 16;

    private Func<LuaEnv, IntPtr, int>? _invoker;
    private readonly Func<Overload, Func<LuaEnv, IntPtr, int>>? _build;

    public Overload(Type declaringType, MethodBase? method, int argBase, Func<Overload, Func<LuaEnv, IntPtr, int>>? build = null)
    {
        DeclaringType = declaringType;
        Method = method;
        ArgBase = argBase;
        _build = build;
        // Pure out parameters take no Lua argument and are left out here; ref parameters stay,
        // since their value is read.
        var luaParams = (method?.GetParameters() ?? []).Where(p => !(p.ParameterType.IsByRef && p.IsOut)).ToArray();
        LuaParams = luaParams;
        // Runs parallel to LuaParams, with the by-ref wrapper removed.
        Kinds = luaParams.Select(p => KindOf(p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType)).ToArray();
        var hasParams = luaParams.Length > 0 && luaParams[^1].IsDefined(typeof(ParamArrayAttribute));
        // The value int.MaxValue is also the mark by which Score knows that the last parameter is
        // a params array.
        MaxArgs = hasParams ? int.MaxValue : luaParams.Length;
        OutCount = (method?.GetParameters() ?? []).Count(p => p.ParameterType.IsByRef && p.IsOut);
        // Counts the required parameters at the front: (int a, int b = 1, params int[] c) gives a
        // minimum of 1 and no upper limit.
        MinArgs = luaParams.TakeWhile(p => !p.IsOptional && !p.IsDefined(typeof(ParamArrayAttribute))).Count();
    }

    public Type DeclaringType { get; }

    public MethodBase? Method { get; }

    /// <summary>
    /// The stack slot of the first argument; Describe treats slots below it as self.
    /// </summary>
    public int ArgBase { get; }

    public ParameterInfo[] LuaParams { get; }

    public ArgKind[] Kinds { get; }

    public int MinArgs { get; }

    /// <summary>Out parameters come back as extra results; on a tie the overload that returns them wins.</summary>
    public int OutCount { get; }

    public int MaxArgs { get; }

    /// <summary>The invoker to call now: compiled, or interpreted until <see cref="CompileAfter"/> calls.</summary>
    public Func<LuaEnv, IntPtr, int> Invoker => _invoker ?? First();

    /// <summary>Whether <see cref="Invoker"/> is the one for good, which a caller may keep.</summary>
    public bool IsCompiled { get; private set; }

    /// <remarks>Compiling an invoker costs a millisecond or more of code generation, and a script's
    /// start calls hundreds of members once or twice each: they run interpreted, and only members
    /// called again and again are compiled.</remarks>
    private Func<LuaEnv, IntPtr, int> First()
    {
        // A factory's delegate is taken as final at once, with no interpreted phase.
        if (_build is not null)
        {
            return Final(_build(this));
        }

        var lambda = InvokerBuilder.Lambda(this);
        // Such a tree skips the interpreter and is compiled on the first call.
        if (!InvokerBuilder.CanInterpret(lambda))
        {
            return Final(lambda.Compile());
        }

        var interpreted = lambda.Compile(preferInterpretation: true);
        // Captured by the delegate below and counted atomically, as several threads may call it.
        var calls = 0;
        return _invoker = (env, l) =>
        {
            // Equality, not a greater-than test, makes the 16th call alone compile. That call
            // still runs interpreted, and the next fetch of Invoker gets the compiled code.
            if (Interlocked.Increment(ref calls) == CompileAfter)
            {
                Final(lambda.Compile());
            }

            return interpreted(env, l);
        };
    }

    private Func<LuaEnv, IntPtr, int> Final(Func<LuaEnv, IntPtr, int> invoker)
    {
        // Stored before the flag is set; the other way round, a caller could see IsCompiled and
        // keep the interpreted invoker.
        _invoker = invoker;
        IsCompiled = true;
        return invoker;
    }

    /// <summary>How well the arguments fit, or -1 when one cannot be converted.</summary>
    public int Score(LuaEnv env, IntPtr l, int argCount)
    {
        // Rules out a wrong count first, which also means the loop below never runs for a
        // signature without parameters.
        if (argCount < MinArgs || argCount > MaxArgs)
        {
            return -1;
        }
        // Each optional parameter left to its default makes the fit a little worse.
        var score = 100 - Math.Max(0, LuaParams.Length - argCount);
        // Each argument adds its match to the base. One integer scores 103 for (int a), but 100 -
        // 1 + 3 = 102 for (int a, int b = 1), so the exact signature wins.
        for (var i = 0; i < argCount; i++)
        {
            // Arguments beyond the last parameter belong to the params array.
            var k = i < Kinds.Length ? i : Kinds.Length - 1;
            Type pt = LuaParams[k].ParameterType;
            // Arguments to a params array are scored one by one as elements, just as Rest reads
            // them: for params int[], a 7 counts as Integer, not as Table.
            if (k == Kinds.Length - 1 && MaxArgs == int.MaxValue)
            {
                pt = pt.GetElementType()!;
            }
            var s = Match(env, l, ArgBase + i, k == Kinds.Length - 1 && MaxArgs == int.MaxValue ? KindOf(pt) : Kinds[k], pt);
            if (s < 0)
            {
                return -1;
            }
            score += s;
        }
        return score;
    }

    /// <summary>
    /// Turns the stack slot into the argument number a script writer counts: with ArgBase 2, slot 3
    /// is argument #2. Slots past the last parameter take its name.
    /// </summary>
    public string Describe(LuaArgumentException e, string name)
    {
        var i = e.Index - ArgBase;
        if (e.Index < ArgBase)
        {
            return $"bad self for '{name}' ({e.Message})";
        }
        var param = i < LuaParams.Length ? LuaParams[i].Name ?? "?" : LuaParams.Length > 0 ? LuaParams[^1].Name ?? "?" : "?";
        return $"bad argument #{i + 1} '{param}' to '{name}' ({e.Message})";
    }

    private static int Match(LuaEnv env, IntPtr l, int idx, ArgKind kind, Type pt)
    {
        var t = lua_type(l, idx);
        var nilable = !pt.IsValueType || Nullable.GetUnderlyingType(pt) != null;
        // Covers an absent slot as well as nil, since lua_type gives -1 for none and 0 for nil.
        // Bool takes nil too, though it is a value type.
        if (t <= TNil)
        {
            return nilable || kind == ArgKind.Bool ? 1 : -1;
        }
        switch (kind)
        {
            case ArgKind.Integer:
                // For 5 an int parameter scores 3 and a double 2; for 5.5 the int scores 1, so the
                // double wins.
                return t != TNumber ? -1 : lua_isinteger(l, idx) != 0 ? 3 : 1;
            case ArgKind.Float:
                return t == TNumber ? 2 : -1;
            case ArgKind.Bool:
                return t == TBoolean ? 3 : -1;
            case ArgKind.String:
                // A number is accepted as a string, but with 0, so that a numeric overload is
                // preferred.
                return t == TString ? 3 : t == TNumber ? 0 : -1;
            case ArgKind.Bytes:
                // Below the 3 of String, so a string argument prefers a string parameter to
                // byte[].
                return t == TString ? 2 : -1;
            case ArgKind.Enum:
                return t == TNumber || t == TString ? 2 : -1;
            case ArgKind.Function:
                // A host object of the parameter's type fits as well as a Lua function does.
                return t == TFunction ? 3 : t == TUserData && pt.IsInstanceOfType(env.HostObjectAt(l, idx)) ? 3 : -1;
            case ArgKind.Table:
                return t == TTable ? 2 : t == TUserData && pt.IsInstanceOfType(env.HostObjectAt(l, idx)) ? 3 : -1;
            case ArgKind.Type:
                return t == TTable || (t == TUserData && env.HostObjectAt(l, idx) is Type) ? 2 : -1;
            case ArgKind.Struct:
            case ArgKind.Host:
                // A table fits a parameter type to which LuaEnumeratorBridge can be assigned.
                if (t == TTable && pt.IsAssignableFrom(typeof(LuaEnumeratorBridge)))
                {
                    return 2;
                }
                if (t != TUserData)
                {
                    return -1;
                }
                var o = env.UserdataObject(l, idx);
                // The object's exact type outranks a base type or interface, so the most specific
                // overload wins.
                return o == null ? -1 : o.GetType() == pt ? 4 : pt.IsInstanceOfType(o) ? 3 : -1;
            default:
                // An object parameter takes anything but adds nothing, leaving better typed
                // overloads ahead.
                return 0;
        }
    }

    /// <summary>
    /// The order of tests matters: byte[] must precede the array test, enums the final value-type
    /// test, and object, Type and delegates the fall-through to Host. Nullables count as their
    /// underlying type.
    /// </summary>
    public static ArgKind KindOf(Type t)
    {
        t = Nullable.GetUnderlyingType(t) ?? t;
        if (t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(sbyte)
            || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort))
        {
            return ArgKind.Integer;
        }
        if (t == typeof(double) || t == typeof(float) || t == typeof(decimal))
        {
            return ArgKind.Float;
        }

        if (t == typeof(bool))
        {
            return ArgKind.Bool;
        }

        if (t == typeof(string) || t == typeof(char))
        {
            return ArgKind.String;
        }

        if (t == typeof(byte[]))
        {
            return ArgKind.Bytes;
        }

        if (t.IsEnum)
        {
            return ArgKind.Enum;
        }

        if (t == typeof(object))
        {
            return ArgKind.Any;
        }

        if (t == typeof(Type))
        {
            return ArgKind.Type;
        }

        if (t == typeof(LuaFunction) || typeof(Delegate).IsAssignableFrom(t))
        {
            return ArgKind.Function;
        }

        // Generic collections such as List<int> count as tables; a non-generic collection class
        // falls through to Host.
        if (t == typeof(LuaTable) || t.IsArray || (t.IsGenericType && typeof(System.Collections.IEnumerable).IsAssignableFrom(t)))
        {
            return ArgKind.Table;
        }

        return t.IsValueType ? ArgKind.Struct : ArgKind.Host;
    }

    /// <summary>
    /// Gathers the params arguments. From slot 2 with top 4 it reads three items; from slot 4 with
    /// top 3, none. InvokerBuilder looks it up by reflection, so it must stay public and have no
    /// second overload.
    /// </summary>
    public static T[] Rest<T>(LuaEnv env, IntPtr l, int from, int top)
    {
        var n = Math.Max(0, top - from + 1);
        var items = new T[n];
        for (var i = 0; i < n; i++)
        {
            items[i] = Converter<T>.Read(env, l, from + i);
        }
        return items;
    }
}

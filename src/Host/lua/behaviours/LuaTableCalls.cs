using System.Runtime.CompilerServices;
using Felt;
using Felt.Lua;

namespace Hexkit;

/// <summary>
/// Reads a script table's functions the way Lua itself would (metatables included, so tables that
/// inherit their functions from a class table work), inside a protected call, and calls them.
/// </summary>
internal static class LuaTableCalls
{
    private static readonly ConditionalWeakTable<LuaEnv, LuaFunction> Getters = new();

    /// <summary>The value of <paramref name="table"/>[<paramref name="name"/>], metamethods included.</summary>
    public static object? GetField(LuaTable table, string name)
    {
        var getter = Getters.GetValue(LuaModule.Instance.ENV, static env =>
            (LuaFunction)env.DoString("return function(t, k) return t[k] end", "=fieldreader")[0]!);
        var results = getter.Call(table, name);
        return results.Length > 0 ? results[0] : null;
    }

    /// <summary>
    /// Calls the table's function <paramref name="function"/>: null when the field is absent, an
    /// error naming <paramref name="owner"/> when it is something else than a function.
    /// </summary>
    public static object?[]? Call(LuaTable table, string owner, string function, object?[] args)
    {
        switch (GetField(table, function))
        {
            case null:
                return null;
            case LuaFunction fn:
                using (fn)
                {
                    return fn.Call(args);
                }

            default:
                throw new LuaException(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}: {1} must be function!", owner, function));
        }
    }

    /// <summary>Runs the script <paramref name="luaPath"/> afresh and requires it to return a table.</summary>
    public static LuaTable Load(string luaPath)
    {
        var result = LuaModule.Instance.CallScript(luaPath);
        Hexcore.Debuger.Assert(result is LuaTable, "{0} Script Must Return Lua Table with functions!", luaPath);
        return (LuaTable)result!;
    }

    public static LuaException NoTable(string luaPath) =>
        new(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}: cannot get table!", luaPath));

    /// <summary>The behaviour of type <typeparamref name="T"/> on <paramref name="attach"/> for a script path: the existing one, or a new one started by <paramref name="start"/>.</summary>
    public static T FindOrCreate<T>(SceneObject attach, string luaPath, Func<T, string> pathOf, Action<T, string> start)
        where T : Component
    {
        ArgumentNullException.ThrowIfNull(attach);
        foreach (var existing in attach.GetComponents<T>())
        {
            if (pathOf(existing) == luaPath)
            {
                return existing;
            }
        }

        var behaviour = attach.AddComponent<T>();
        start(behaviour, luaPath);
        return behaviour;
    }
}

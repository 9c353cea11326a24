using System.Globalization;
using Felt;
using Felt.Lua;

namespace Hexkit;

/// <summary>What the three script behaviours share: loading their table, finding an existing behaviour of a path, and the table's calls.</summary>
internal static class ScriptBehaviours
{
    /// <summary>Runs the script <paramref name="luaPath"/> afresh and requires it to return a table.</summary>
    public static LuaTable Load(string luaPath)
    {
        var result = LuaModule.Instance.CallScript(luaPath);
        Hexcore.Debuger.Assert(result is LuaTable, "{0} Script Must Return Lua Table with functions!", luaPath);
        return (LuaTable)result!;
    }

    public static LuaException NoTable(string luaPath) =>
        new(string.Format(CultureInfo.InvariantCulture, "{0}: cannot get table!", luaPath));

    /// <summary>
    /// The calls of a behaviour's <paramref name="table"/>, kept in <paramref name="kept"/> and made again
    /// only when the table or the path changed (both are public fields a script may set).
    /// </summary>
    public static ScriptTable Calls(ref ScriptTable? kept, LuaTable? table, string luaPath)
    {
        if (kept is { } calls && ReferenceEquals(calls.Table, table) && ReferenceEquals(calls.Owner, luaPath))
        {
            return calls;
        }

        kept = ScriptTable.OfBehaviour(table ?? throw NoTable(luaPath), luaPath);
        return kept;
    }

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

using System.Globalization;
using Felt.Lua;

namespace Hexkit;

/// <summary>
/// A script table as the host calls it: the one place where the behaviours and the windows read
/// and call a script's functions. The rule for a field where a function is expected:
/// nil means the script did not write that function, so nothing is called and the caller gets
/// nothing back; a function is called; any other value is the script's mistake and is raised as
/// an error naming the field to whoever asked for the call. A life-cycle hook has nobody to hear
/// that error but the engine's log, which would repeat it every frame, so a hook reports it once
/// per table and then stays quiet until the field holds something else.
/// <para>
/// The field is read inside the same protected call that calls it, as Lua reads it (metatables
/// included): a script that replaces, adds or removes a function after start is heard at the very
/// next call, and there is no cache a script could leave stale. What is kept per table is the call
/// itself, so a hook costs one protected call and no allocation.
/// </para>
/// </summary>
internal sealed class ScriptTable
{
    private readonly ScriptCalls _calls;
    private int _reportedHooks;

    private ScriptTable(LuaTable table, string? owner)
    {
        Table = table;
        Owner = owner;
        _calls = ScriptCalls.OfRun();
    }

    public LuaTable Table { get; }

    /// <summary>The script path that behaviour errors name; null for a window's table.</summary>
    public string? Owner { get; }

    /// <summary>A behaviour's table: a field that is no function is "{path}: {name} must be function!".</summary>
    public static ScriptTable OfBehaviour(LuaTable table, string luaPath)
    {
        ArgumentNullException.ThrowIfNull(table);
        ArgumentNullException.ThrowIfNull(luaPath);
        return new ScriptTable(table, luaPath);
    }

    /// <summary>A window's table: a field that is no function is "no such function {name}", as for the interface bridges.</summary>
    public static ScriptTable OfWindow(LuaTable table)
    {
        ArgumentNullException.ThrowIfNull(table);
        return new ScriptTable(table, null);
    }

    /// <summary>Calls <paramref name="function"/> with <paramref name="args"/> and returns its results; null when the field is nil.</summary>
    public object?[]? Call(string function, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(function);
        args ??= [];
        object?[] callArgs = [Table, function, .. args];
        var results = _calls.Call.Call(callArgs);
        switch (Status(results))
        {
            case ScriptCalls.Missing:
                return null;
            case ScriptCalls.Called:
                return results[1..];
            default:
                throw NotAFunction(function);
        }
    }

    /// <summary>Whether the table has the function <paramref name="function"/>: false when the field is nil; an error when it holds something else.</summary>
    public bool Has(string function)
    {
        ArgumentNullException.ThrowIfNull(function);
        return _calls.Kind.Invoke<LuaTable, string, int>(Table, function) switch
        {
            ScriptCalls.Missing => false,
            ScriptCalls.Called => true,
            _ => throw NotAFunction(function),
        };
    }

    /// <summary>Calls the hook with no arguments.</summary>
    public void Hook(ScriptHook hook) => Heard(hook, _calls.Hook.Invoke<LuaTable, int, int>(Table, ScriptCalls.Number(hook)));

    /// <summary>Calls the hook with the table and <paramref name="self"/>.</summary>
    public void Hook(ScriptHook hook, object self) =>
        Heard(hook, _calls.HookWithSelf.Invoke<LuaTable, int, object, int>(Table, ScriptCalls.Number(hook), self));

    private static int Status(object?[] results) => results.Length > 0 && results[0] is long status ? (int)status : ScriptCalls.Missing;

    private void Heard(ScriptHook hook, int status)
    {
        var bit = 1 << (int)hook;
        if (status != ScriptCalls.NotAFunction)
        {
            _reportedHooks &= ~bit;
            return;
        }

        if ((_reportedHooks & bit) != 0)
        {
            return;
        }

        _reportedHooks |= bit;
        throw NotAFunction(hook.ToString());
    }

    private LuaException NotAFunction(string function) => Owner is null
        ? new LuaException("no such function " + function)
        : new LuaException(string.Format(CultureInfo.InvariantCulture, "{0}: {1} must be function!", Owner, function));
}

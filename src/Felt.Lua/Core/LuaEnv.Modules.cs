/*
 * Serves modules to scripts by name. RegisterModule stores an opener, OpenNativeModule runs it on
 * the first request and answers later ones from _openModules, and ImportModule asks the Import
 * callback instead. RunPrelude hands the last two to the prelude as its natives and import
 * functions.
 */
using static Felt.Lua.Native.LuaNative;

namespace Felt.Lua;

public sealed partial class LuaEnv
{
    private readonly Dictionary<string, Func<LuaEnv, LuaTable>> _moduleOpeners = [];
    private readonly Dictionary<string, LuaTable> _openModules = [];

    /// <summary>Makes <c>require(name)</c> return the table <paramref name="open"/> builds on first use.</summary>
    public void RegisterModule(string name, Func<LuaEnv, LuaTable> open)
    {
        Enter();
        _moduleOpeners[name] = open;
        // Dropping the table built by the earlier opener makes the next request run the new one.
        if (_openModules.Remove(name, out LuaTable? old))
        {
            old.Dispose();
        }
    }

    /// <summary>A second registry reference to the same value, owned by the env until it closes.</summary>
    internal int Keep(LuaReference r)
    {
        PushReference(_l, r);
        return luaL_ref(_l, RegistryIndex);
    }

    private int OpenNativeModule(LuaStack s)
    {
        var name = s.ToText(1);
        if (name == null || !_moduleOpeners.TryGetValue(name, out var open))
        {
            // No results, rather than an error, tells the caller that no opener has this name.
            return 0;
        }
        if (!_openModules.TryGetValue(name, out LuaTable? table))
        {
            // An opener that throws leaves nothing cached, so the next request runs it again.
            table = open(this);
            _openModules[name] = table;
        }
        PushReference(s.State, table);
        return 1;
    }

    private int ImportModule(LuaStack s)
    {
        var name = s.ToText(1) ?? "";
        if (Import == null)
        {
            throw new InvalidOperationException($"module '{name}' not found");
        }
        var value = Import(name);
        PushObject(s.State, value);
        return 1;
    }
}

/*
 * Prepares a new Lua state in two steps. OpenLibraries opens the standard libraries and keeps
 * registry references to sethook and traceback; RunPrelude then runs the embedded prelude with a
 * table of host functions and keeps the table it returns. The order matters, because the prelude
 * is given those two references, and the type binding code later calls functions from the
 * prelude's table.
 */
using System.Runtime.InteropServices;
using static Felt.Lua.Native.LuaNative;

namespace Felt.Lua;

public sealed unsafe partial class LuaEnv
{
    private void OpenLibraries()
    {
        var lib = NativeLibrary.Load(Lib, typeof(LuaEnv).Assembly, null);
        Require(lib, "_G", "luaopen_base", true);
        Require(lib, "string", "luaopen_string", true);
        Require(lib, "table", "luaopen_table", true);
        Require(lib, "math", "luaopen_math", true);
        Require(lib, "utf8", "luaopen_utf8", true);
        Require(lib, "coroutine", "luaopen_coroutine", true);
        Require(lib, "os", "luaopen_os", true);
        // The debug library stays private: the host keeps sethook and traceback, scripts get neither.
        Require(lib, "debug", "luaopen_debug", false);
    }

    private void Require(IntPtr lib, string name, string export, bool global)
    {
        var n = NullTerminated(name);
        fixed (byte* p = n)
        {
            luaL_requiref(_l, p, NativeLibrary.GetExport(lib, export), global ? 1 : 0);
        }
        // luaL_requiref leaves the library table on the stack, so the two debug functions are
        // referenced before the final Pop removes it.
        if (name == "debug")
        {
            PushString(_l, "sethook");
            lua_rawget(_l, -2);
            _setHookRef = luaL_ref(_l, RegistryIndex);
            PushString(_l, "traceback");
            lua_rawget(_l, -2);
            _tracebackTemp = luaL_ref(_l, RegistryIndex);
        }
        Pop(_l, 1);
    }

    private void RunPrelude()
    {
        using Stream s = typeof(LuaEnv).Assembly.GetManifestResourceStream("Felt.Lua.Prelude.lua")
            ?? throw new InvalidOperationException("prelude missing from the assembly");
        using var ms = new MemoryStream();
        s.CopyTo(ms);
        // The leading = makes Lua use the rest as the chunk name unchanged, so positions read
        // "prelude:line:", the prefix ScriptWhere skips.
        Load(ms.ToArray(), "=prelude");
        lua_createtable(_l, 0, 10);
        SetHostFunction("sethook", null, _setHookRef);
        SetHostFunction("traceback", null, _tracebackTemp);
        SetHostFunction("take", TakePending, 0);
        SetHostFunction("checkresume", CheckResume, 0);
        SetHostFunction("natives", OpenNativeModule, 0);
        SetHostFunction("import", ImportModule, 0);
        SetHostFunction("destroyed", Destroyed, 0);
        SetHostFunction("budget", BudgetCheck, 0);
        PushString(_l, "every");
        lua_pushinteger(_l, HookInterval);
        lua_rawset(_l, -3);
        if (PCall(_l, 1, 1, 0) != Ok)
        {
            throw new InvalidOperationException("prelude failed: " + ReadString(_l, -1));
        }
        // This reference only served to pass traceback to the prelude; the one to sethook stays.
        luaL_unref(_l, RegistryIndex, _tracebackTemp);
        _handlerRef = PreludeRef("handler");
        _raiseHookRef = PreludeRef("raisehook");
        _classTypesRef = PreludeRef("classtypes");
        // luaL_ref pops the prelude's table, so the PreludeRef calls, which read it from the top
        // of the stack, must come first.
        _preludeRef = luaL_ref(_l, RegistryIndex);
    }

    /// <summary>
    /// Sets a field of the table on top of the stack; the registry reference counts only when fn is
    /// null.
    /// </summary>
    private void SetHostFunction(string name, LuaNativeFunction? fn, int reference)
    {
        PushString(_l, name);
        if (fn != null)
        {
            PushNativeFunction(_l, name, fn);
        }
        else
        {
            lua_rawgeti(_l, RegistryIndex, reference);
        }
        lua_rawset(_l, -3);
    }

    private int PreludeRef(string name)
    {
        PushString(_l, name);
        lua_rawget(_l, -2);
        return luaL_ref(_l, RegistryIndex);
    }
}

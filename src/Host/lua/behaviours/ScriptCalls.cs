using Casino.Host;
using Felt.Lua;

namespace Hexkit;

/// <summary>
/// The Lua side of <see cref="ScriptTable"/>, made once per environment: each function reads the
/// field and calls it inside one protected call, and answers what it found (0 nil, 1 called, 2 a
/// value that is no function). The hook names live in Lua, so a hook call pushes only the table
/// and a number.
/// </summary>
internal sealed class ScriptCalls
{
    public const int Missing = 0;

    public const int Called = 1;

    public const int NotAFunction = 2;

    private const string Source = """
        local type, names = type, ...
        local function hook(t, i)
          local f = t[names[i]]
          if f == nil then return 0 end
          if type(f) ~= "function" then return 2 end
          f()
          return 1
        end
        local function hookself(t, i, o)
          local f = t[names[i]]
          if f == nil then return 0 end
          if type(f) ~= "function" then return 2 end
          f(t, o)
          return 1
        end
        local function call(t, k, ...)
          local f = t[k]
          if f == nil then return 0 end
          if type(f) ~= "function" then return 2 end
          return 1, f(...)
        end
        local function kind(t, k)
          local f = t[k]
          if f == nil then return 0 end
          return type(f) == "function" and 1 or 2
        end
        return hook, hookself, call, kind
        """;

    private ScriptCalls(LuaEnv env)
    {
        Env = env;
        var names = env.NewTable();
        var hooks = Enum.GetNames<ScriptHook>();
        for (var i = 0; i < hooks.Length; i++)
        {
            names[i + 1] = hooks[i];
        }

        using var chunk = env.LoadString(Source, "=scripttable");
        var made = chunk.Call(names);
        names.Dispose();
        Hook = (LuaFunction)made[0]!;
        HookWithSelf = (LuaFunction)made[1]!;
        Call = (LuaFunction)made[2]!;
        Kind = (LuaFunction)made[3]!;
    }

    public LuaEnv Env { get; }

    /// <summary>(table, hook number) → status: calls the hook with no arguments.</summary>
    public LuaFunction Hook { get; }

    /// <summary>(table, hook number, behaviour) → status: calls the hook with the table and the behaviour.</summary>
    public LuaFunction HookWithSelf { get; }

    /// <summary>(table, name, arguments...) → status, then the function's results.</summary>
    public LuaFunction Call { get; }

    /// <summary>(table, name) → status without calling.</summary>
    public LuaFunction Kind { get; }

    /// <summary>The calls of the run's environment, made the first time a table of it is called.</summary>
    public static ScriptCalls OfRun()
    {
        var scripts = HostRun.Current.Scripts;
        var env = LuaModule.Instance.ENV;
        if (scripts.TableCalls is not { } calls || !ReferenceEquals(calls.Env, env))
        {
            calls = new ScriptCalls(env);
            scripts.TableCalls = calls;
        }

        return calls;
    }

    /// <summary>The Lua number of <paramref name="hook"/> in the names table.</summary>
    public static int Number(ScriptHook hook) => (int)hook + 1;
}

using System.Reflection;
using System.Runtime.CompilerServices;
using Felt.Lua;

namespace Hexcore;

/// <summary>Tells host delegates from delegates the bridge made over script functions.</summary>
internal static class LuaDelegates
{
    private const string ClosureTypeName = "System.Runtime.CompilerServices.Closure";

    /// <summary>True for a delegate that calls a script function (the bridge compiles those as closures over the function).</summary>
    public static bool IsScript(Delegate d) => d.GetInvocationList().Any(static part => Holds(part.Target, 0));

    private static bool Holds(object? target, int depth)
    {
        if (target is null || depth > 4 || target.GetType().FullName != ClosureTypeName)
        {
            return false;
        }

        // A compiled closure keeps captured values in Constants and hoisted variables in Locals (as strong boxes).
        var constants = Read(target, "Constants");
        var locals = Read(target, "Locals");
        return constants.Any(c => c is LuaReference || Holds(c, depth + 1))
            || locals.Any(l => l is IStrongBox { Value: LuaReference });
    }

    private static object?[] Read(object closure, string field) =>
        closure.GetType().GetField(field, BindingFlags.Public | BindingFlags.Instance)?.GetValue(closure) as object?[] ?? [];
}

using System.Reflection;

namespace Felt.Lua.Binding;

/// <summary>
/// What never reaches scripts whatever a host exports: reflection and the runtime's loaders and
/// native interop lead to every other type, so a script holding one would hold them all.
/// </summary>
internal static class SandboxRules
{
    private static readonly string[] ClosedNamespaces =
    [
        "System.Reflection",
        "System.Runtime.Loader",
        "System.Runtime.InteropServices",
        "System.Runtime.CompilerServices",
    ];

    /// <summary>Types whose objects are opaque to scripts even when a host asks to export them.</summary>
    public static bool LeadsOut(Type t)
    {
        if (typeof(MemberInfo).IsAssignableFrom(t) || typeof(Assembly).IsAssignableFrom(t) || typeof(Module).IsAssignableFrom(t)
            || typeof(ParameterInfo).IsAssignableFrom(t) || t == typeof(AppDomain) || t == typeof(Activator)
            || t == typeof(Delegate) || t == typeof(MulticastDelegate))
        {
            return true;
        }
        var ns = t.Namespace ?? "";
        foreach (var closed in ClosedNamespaces)
        {
            if (ns == closed || ns.StartsWith(closed + ".", StringComparison.Ordinal))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Members never bound on any type: <c>GetType</c> leads to reflection, and a delegate offers only
    /// <c>Invoke</c> (its <c>Method</c>, <c>Target</c> and invocation list lead to what it calls).
    /// </summary>
    public static bool Hidden(Type bound, MemberInfo m)
    {
        if (typeof(Delegate).IsAssignableFrom(bound))
        {
            return m.Name != "Invoke" || m.DeclaringType != bound;
        }
        Type? declaring = m.DeclaringType;
        return (declaring == typeof(object) && m.Name == nameof(GetType))
            || declaring == typeof(Delegate) || declaring == typeof(MulticastDelegate);
    }
}

using System.Reflection;

namespace Felt;

/// <summary>
/// Finds component types by the names templates use: a full name ("Felt.UI.Image") or a short one
/// ("Image") when exactly one loaded component type has it. Only component types are ever made
/// from a template's text, so a template cannot conjure up arbitrary classes.
/// </summary>
/// <remarks>The component types of each loaded assembly are indexed once, when a name is first
/// missed after the assembly loaded; assemblies that cannot derive from the engine (the framework's,
/// and any that reference nothing leading to the engine) are never scanned.</remarks>
internal static class ComponentTypes
{
    private static readonly object Sync = new();
    private static readonly Dictionary<string, Type> ByFullName = new(StringComparer.Ordinal);

    /// <summary>Short names; null where several component types share one.</summary>
    private static readonly Dictionary<string, Type?> ByShortName = new(StringComparer.Ordinal);

    private static readonly HashSet<Assembly> Indexed = new();
    private static readonly Dictionary<string, bool> MayHoldByName = new(StringComparer.Ordinal);
    private static readonly string EngineName = typeof(Component).Assembly.GetName().Name!;
    private static int _assembliesSeen;

    public static Type Resolve(string name, string where) =>
        Find(name) ?? throw new TemplateException($"{where}: '{name}' is not a known component type (use the full type name).");

    /// <summary>The name a template writes for a type: short when that is unambiguous.</summary>
    public static string NameOf(Type type) => Find(type.Name) == type ? type.Name : type.FullName!;

    /// <summary>Indexes the assemblies loaded so far on the thread pool, so the first template read
    /// finds its component types without scanning them; a read meanwhile waits for that pass.</summary>
    public static void IndexAhead() => ThreadPool.QueueUserWorkItem(static _ =>
    {
        lock (Sync)
        {
            IndexNewAssemblies();
        }
    });

    private static Type? Find(string name)
    {
        lock (Sync)
        {
            if (TryLookup(name, out var type))
            {
                return type;
            }

            // Unknown so far: an assembly loaded since the last look may hold it.
            return IndexNewAssemblies() && TryLookup(name, out type) ? type : null;
        }
    }

    private static bool TryLookup(string name, out Type? type)
    {
        if (ByFullName.TryGetValue(name, out var full))
        {
            type = full;
            return true;
        }

        return ByShortName.TryGetValue(name, out type);
    }

    private static bool IndexNewAssemblies()
    {
        var assemblies = AppDomain.CurrentDomain.GetAssemblies();
        if (assemblies.Length == _assembliesSeen)
        {
            return false;
        }

        _assembliesSeen = assemblies.Length;
        var loaded = new Dictionary<string, Assembly>(StringComparer.Ordinal);
        foreach (var a in assemblies)
        {
            if (a.GetName().Name is { } n)
            {
                loaded.TryAdd(n, a);
            }
        }

        var added = false;
        foreach (var assembly in assemblies)
        {
            if (!Indexed.Add(assembly) || assembly.IsDynamic || !MayHoldComponents(assembly, loaded))
            {
                continue;
            }

            added = true;
            foreach (var t in TypesOf(assembly))
            {
                if (!typeof(Component).IsAssignableFrom(t) || t.IsAbstract || t.IsGenericTypeDefinition)
                {
                    continue;
                }

                if (t.FullName is { } fullName)
                {
                    ByFullName.TryAdd(fullName, t);
                }

                ByShortName[t.Name] = ByShortName.TryGetValue(t.Name, out var other) && other != t ? null : t;
            }
        }

        return added;
    }

    private static Type[] TypesOf(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException ex)
        {
            return ex.Types.Where(t => t is not null).ToArray()!;
        }
    }

    /// <summary>Whether the assembly is the engine or references, directly or through other loaded
    /// assemblies, something that leads to it. A reference that is not loaded and not the framework's
    /// counts as leading there, to stay on the safe side.</summary>
    private static bool MayHoldComponents(Assembly assembly, Dictionary<string, Assembly> loaded)
    {
        var name = assembly.GetName().Name ?? "";
        if (MayHoldByName.TryGetValue(name, out var known))
        {
            return known;
        }

        if (name == EngineName)
        {
            return MayHoldByName[name] = true;
        }

        if (IsFramework(name))
        {
            return MayHoldByName[name] = false;
        }

        // Guards against reference cycles while the answer is worked out.
        MayHoldByName[name] = false;
        var result = false;
        foreach (var reference in assembly.GetReferencedAssemblies())
        {
            var r = reference.Name ?? "";
            if (r == EngineName)
            {
                result = true;
                break;
            }

            if (IsFramework(r))
            {
                continue;
            }

            if (!loaded.TryGetValue(r, out var referenced) || MayHoldComponents(referenced, loaded))
            {
                result = true;
                break;
            }
        }

        return MayHoldByName[name] = result;
    }

    private static bool IsFramework(string name) =>
        name is "mscorlib" or "netstandard" or "System"
        || name.StartsWith("System.", StringComparison.Ordinal)
        || name.StartsWith("Microsoft.", StringComparison.Ordinal);
}

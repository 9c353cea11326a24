using System.Collections.Concurrent;
using System.Reflection;

namespace Felt;

/// <summary>
/// Finds component types by the names templates use: a full name ("Felt.UI.Image") or a short one
/// ("Image") when exactly one loaded component type has it. Only component types are ever made
/// from a template's text, so a template cannot conjure up arbitrary classes.
/// </summary>
internal static class ComponentTypes
{
    private static readonly ConcurrentDictionary<string, Type?> Cache = new(StringComparer.Ordinal);

    public static Type Resolve(string name, string where)
    {
        var type = Cache.GetOrAdd(name, Find);
        return type ?? throw new TemplateException($"{where}: '{name}' is not a known component type (use the full type name).");
    }

    /// <summary>The name a template writes for a type: short when that is unambiguous.</summary>
    public static string NameOf(Type type) => Cache.GetOrAdd(type.Name, Find) == type ? type.Name : type.FullName!;

    private static Type? Find(string name)
    {
        Type? shortMatch = null;
        var ambiguous = false;
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.IsDynamic)
            {
                continue;
            }

            Type[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException ex)
            {
                types = ex.Types.Where(t => t is not null).ToArray()!;
            }

            foreach (var t in types)
            {
                if (!typeof(Component).IsAssignableFrom(t) || t.IsAbstract || t.IsGenericTypeDefinition)
                {
                    continue;
                }

                if (t.FullName == name)
                {
                    return t;
                }

                if (t.Name == name)
                {
                    ambiguous |= shortMatch is not null && shortMatch != t;
                    shortMatch = t;
                }
            }
        }

        return ambiguous ? null : shortMatch;
    }
}

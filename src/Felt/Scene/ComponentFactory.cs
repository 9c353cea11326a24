using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Felt;

/// <summary>Makes components without reflection per call, and reads their placement attributes once per type.</summary>
internal static class ComponentFactory
{
    private static readonly ConcurrentDictionary<Type, Func<Component>> Constructors = new();
    private static readonly ConcurrentDictionary<Type, Type[]> Requirements = new();

    public static Component Create(Type type) => Constructors.GetOrAdd(type, Compile)();

    public static Type[] RequiredBy(Type type) => Requirements.GetOrAdd(type, static t =>
        t.GetCustomAttributes<RequireComponent>(true).SelectMany(a => a.Types).Distinct().ToArray());

    public static bool DisallowsMultiple(Type type) => type.IsDefined(typeof(DisallowMultipleComponent), true);

    private static Func<Component> Compile(Type type)
    {
        var ctor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
            ?? throw new ArgumentException($"{type.FullName} needs a parameterless constructor to be added as a component.");
        return Expression.Lambda<Func<Component>>(Expression.Convert(Expression.New(ctor), typeof(Component))).Compile();
    }
}

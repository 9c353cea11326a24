using System.Collections.Concurrent;
using System.Reflection;

namespace Felt;

/// <summary>Makes components and reads their placement attributes once per type.</summary>
internal static class ComponentFactory
{
    private static readonly ConcurrentDictionary<Type, Func<Component>> Constructors = new();
    private static readonly ConcurrentDictionary<Type, Type[]> Requirements = new();

    public static Component Create(Type type) => Constructors.GetOrAdd(type, ConstructorOf)();

    public static Type[] RequiredBy(Type type) => Requirements.GetOrAdd(type, static t =>
        t.GetCustomAttributes<RequireComponent>(true).SelectMany(a => a.Types).Distinct().ToArray());

    public static bool DisallowsMultiple(Type type) => type.IsDefined(typeof(DisallowMultipleComponent), true);

    /// <remarks>The runtime's activator calls a cached constructor as fast as a compiled delegate
    /// would, without the compile: the start-up makes a few dozen component types once each.</remarks>
    private static Func<Component> ConstructorOf(Type type)
    {
        _ = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
            ?? throw new ArgumentException($"{type.FullName} needs a parameterless constructor to be added as a component.");
        return () => Make(type);
    }

    private static Component Make(Type type)
    {
        try
        {
            return (Component)Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (TargetInvocationException ex) when (ex.InnerException is { } inner)
        {
            // What the constructor threw, as a direct call would have thrown it.
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(inner).Throw();
            throw;
        }
    }
}

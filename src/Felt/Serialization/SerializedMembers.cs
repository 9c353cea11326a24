/*
 * Works out by reflection which members of a type are saved and keeps the result per type. Of
 * answers from the cache and calls Build on a miss; Build walks the inheritance chain and lets
 * IsSupported judge each declared type, looking through arrays and lists to their elements.
 * Callers share the cached SerializedMember objects, so the use counts that trigger compilation
 * add up across them.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Felt;

/// <summary>
/// The saved state of a type: public fields (unless marked non-serialized), non-public fields and
/// properties marked <see cref="SerializeField"/>, base classes first. Copies and templates both use it.
/// </summary>
public static class SerializedMembers
{
    private static readonly ConcurrentDictionary<Type, SerializedMember[]> Cache = new();

    /// <summary>
    /// Threads that miss together may each run Build, but they all get the one array that was
    /// stored.
    /// </summary>
    public static IReadOnlyList<SerializedMember> Of(Type type) => Cache.GetOrAdd(type, Build);

    /// <summary>Whether values of a non-engine class or struct are saved member by member.</summary>
    public static bool IsSerializableValueType(Type type) =>
        type.IsDefined(typeof(SerializableAttribute), false) && !typeof(Object).IsAssignableFrom(type)
        && !type.IsPrimitive && type != typeof(string) && !type.IsEnum;

    private static SerializedMember[] Build(Type type)
    {
        var chain = new List<Type>();
        // Stops short of Object, so members declared on that base are never saved.
        for (var t = type; t is not null && t != typeof(object) && t != typeof(Object); t = t.BaseType)
        {
            chain.Add(t);
        }

        chain.Reverse();
        var result = new List<SerializedMember>();
        // DeclaredOnly suits the walk: each class lists its own members, which finds private
        // fields of base classes and lists no inherited field twice.
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var t in chain)
        {
            foreach (var field in t.GetFields(flags))
            {
                // Backing fields of auto-properties are compiler-generated, so they are skipped
                // even when marked SerializeField; the attribute has to be on the property.
                if (field.IsDefined(typeof(NonSerializedAttribute)) || field.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute)))
                {
                    continue;
                }

                // A public readonly field is saved only when it is marked SerializeField.
                var saved = (field.IsPublic && !field.IsInitOnly) || field.IsDefined(typeof(SerializeField));
                if (saved && IsSupported(field.FieldType))
                {
                    result.Add(new SerializedMember(field, field.FieldType));
                }
            }

            foreach (var property in t.GetProperties(flags))
            {
                if (property.IsDefined(typeof(SerializeField)) && property.CanRead && property.CanWrite
                    && property.GetIndexParameters().Length == 0 && IsSupported(property.PropertyType))
                {
                    result.Add(new SerializedMember(property, property.PropertyType));
                }
            }
        }

        return result.ToArray();
    }

    /// <summary>
    /// Recurses on element types: List&lt;int[]&gt; leads to int[], then int, and is accepted,
    /// while int[,] fails on its rank.
    /// </summary>
    private static bool IsSupported(Type type)
    {
        if (type.IsPointer || typeof(Delegate).IsAssignableFrom(type))
        {
            return false;
        }

        if (type.IsArray)
        {
            return type.GetArrayRank() == 1 && IsSupported(type.GetElementType()!);
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            return IsSupported(type.GetGenericArguments()[0]);
        }

        return type.IsPrimitive || type.IsEnum || type == typeof(string) || type == typeof(decimal)
            || typeof(Object).IsAssignableFrom(type) || IsEngineStruct(type) || IsSerializableValueType(type);
    }

    /// <summary>
    /// These structs are accepted by name, without needing SerializableAttribute; a struct not
    /// listed here must carry it to be saved.
    /// </summary>
    internal static bool IsEngineStruct(Type type) =>
        type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4) || type == typeof(Quaternion)
        || type == typeof(Color) || type == typeof(Color32) || type == typeof(Rect) || type == typeof(Vector2Int)
        || type == typeof(Vector3Int) || type == typeof(Matrix4x4);
}

/*
 * Carries out bridge calls by reflection over a plain C# type and reports failures as
 * AndroidJavaException with Java-style messages. A lookup compares names through Answers, then
 * TryBind or TryConvert fits the given values to the declared types, and Run performs the
 * reflective access and translates what it throws. ConvertResult is a separate last step: callers
 * pass it the raw result of Invoke or GetField to obtain the type they asked for. No state is
 * kept, so members are searched afresh on each call, and a null instance means static members
 * throughout.
 */
using System.Reflection;

namespace Felt;

/// <summary>Finds and calls the members of a C# stand-in by their Java names.</summary>
internal static class JavaMembers
{
    public static object Construct(Type type, string className, object?[] args)
    {
        foreach (var ctor in type.GetConstructors(BindingFlags.Public | BindingFlags.Instance))
        {
            if (TryBind(ctor.GetParameters(), args, out var bound))
            {
                return Run(() => ctor.Invoke(bound), className)!;
            }
        }

        throw new AndroidJavaException($"java.lang.NoSuchMethodError: no constructor taking ({Describe(args)}) in class {className}");
    }

    public static object? Invoke(Type type, string className, object? instance, string name, object?[] args, Type wanted)
    {
        var flags = BindingFlags.Public | (instance is null ? BindingFlags.Static : BindingFlags.Instance);
        // Remembers whether the name matched at all, so the final error can tell wrong arguments
        // from an unknown method.
        var found = false;
        foreach (var method in type.GetMethods(flags))
        {
            // An open generic method cannot be invoked without type arguments, so it is passed
            // over as if it had another name.
            if (!Answers(method.Name, name) || method.IsGenericMethodDefinition)
            {
                continue;
            }

            found = true;
            if (TryBind(method.GetParameters(), args, out var bound))
            {
                return Run(() => method.Invoke(instance, bound), className);
            }
        }

        var kind = instance is null ? "static" : "non-static";
        throw new AndroidJavaException(found
            ? $"java.lang.NoSuchMethodError: no {kind} method with name='{name}' taking ({Describe(args)}) in class {className}"
            : $"java.lang.NoSuchMethodError: no {kind} method with name='{name}' in class {className}");
    }

    public static object? GetField(Type type, string className, object? instance, string name)
    {
        var member = FindField(type, className, instance, name);
        return Run(() => member is FieldInfo f ? f.GetValue(instance) : ((PropertyInfo)member).GetValue(instance), className);
    }

    public static void SetField(Type type, string className, object? instance, string name, object? value)
    {
        var member = FindField(type, className, instance, name);
        // The value is fitted to the declared type before the write, so an int 3 can be stored in
        // a long or float member.
        var target = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
        if (!TryConvert(value, target, out var converted))
        {
            throw new AndroidJavaException($"java.lang.IllegalArgumentException: field '{name}' of class {className} cannot hold {Describe([value])}");
        }

        Run(
            () =>
            {
                if (member is FieldInfo field)
                {
                    field.SetValue(instance, converted);
                }
                else
                {
                    ((PropertyInfo)member).SetValue(instance, converted);
                }

                // Run takes a function with a result, and a write has none to give.
                return null;
            },
            className);
    }

    public static T ConvertResult<T>(object? result, string className)
    {
        // A null result becomes the default of T, so a call wanting an int gets 0 rather than an
        // error.
        if (result is null)
        {
            return default!;
        }

        if (typeof(T) == typeof(AndroidJavaObject))
        {
            return (T)(object)AndroidJavaObject.Wrap(result);
        }

        if (result is T same)
        {
            return same;
        }

        if (result is AndroidJavaObject wrapped && wrapped.Instance is T inner)
        {
            return inner;
        }

        if (TryConvert(result, typeof(T), out var converted))
        {
            return (T)converted!;
        }

        throw new AndroidJavaException($"java.lang.ClassCastException: a {result.GetType().Name} from class {className} is not a {typeof(T).Name}");
    }

    /// <summary>
    /// Fields are searched before properties, so a field wins when both answer to the name.
    /// Indexers are skipped because the callers supply no index.
    /// </summary>
    private static MemberInfo FindField(Type type, string className, object? instance, string name)
    {
        var flags = BindingFlags.Public | (instance is null ? BindingFlags.Static : BindingFlags.Instance);
        foreach (var field in type.GetFields(flags))
        {
            if (Answers(field.Name, name))
            {
                return field;
            }
        }

        foreach (var property in type.GetProperties(flags))
        {
            if (Answers(property.Name, name) && property.GetIndexParameters().Length == 0)
            {
                return property;
            }
        }

        var kind = instance is null ? "static" : "non-static";
        throw new AndroidJavaException($"java.lang.NoSuchFieldError: no {kind} field with name='{name}' in class {className}");
    }

    /// <summary>
    /// Only the member's first letter is lowered: GetName answers "getName" and "GetName", but a
    /// member getName does not answer "GetName".
    /// </summary>
    private static bool Answers(string member, string javaName) =>
        member == javaName || (member.Length > 0 && char.ToLowerInvariant(member[0]) == javaName[0] && member.AsSpan(1).SequenceEqual(javaName.AsSpan(1)));

    /// <summary>
    /// Counts must match exactly, so optional parameters are not filled in and params arrays are
    /// not gathered. Converted values go into a new array, leaving the caller's untouched; after a
    /// false return it may be half filled and must not be used.
    /// </summary>
    private static bool TryBind(ParameterInfo[] parameters, object?[] args, out object?[] bound)
    {
        bound = new object?[parameters.Length];
        if (parameters.Length != args.Length)
        {
            return false;
        }

        for (var i = 0; i < args.Length; i++)
        {
            if (!TryConvert(args[i], parameters[i].ParameterType, out bound[i]))
            {
                return false;
            }
        }

        return true;
    }

    private static bool TryConvert(object? value, Type target, out object? converted)
    {
        converted = value;
        if (value is null)
        {
            // Null fits reference types and Nullable only; an int parameter rejects it, which
            // rules out that overload.
            return !target.IsValueType || Nullable.GetUnderlyingType(target) is not null;
        }

        // Unwrapping comes before the general type test because an object parameter would accept
        // the bridge object itself; this way it receives the C# object behind it.
        if (value is AndroidJavaObject wrapped && target != typeof(AndroidJavaObject) && wrapped.Instance is { } inner && target.IsInstanceOfType(inner))
        {
            converted = inner;
            return true;
        }

        if (target.IsInstanceOfType(value))
        {
            return true;
        }

        if (target == typeof(AndroidJavaObject))
        {
            converted = AndroidJavaObject.Wrap(value);
            return true;
        }

        var plain = Nullable.GetUnderlyingType(target) ?? target;
        // Converts between primitives, or from a primitive to decimal; strings are not parsed. A
        // double 2.5 passed for an int becomes 2, since ChangeType rounds halves to even.
        if (value is IConvertible && (plain.IsPrimitive || plain == typeof(decimal)) && value.GetType().IsPrimitive)
        {
            try
            {
                converted = Convert.ChangeType(value, plain, System.Globalization.CultureInfo.InvariantCulture);
                return true;
            }
            catch (OverflowException)
            {
                // An out-of-range number counts as no match, so 300 does not fit a byte and the
                // search can go on to another overload.
                return false;
            }
        }

        return false;
    }

    /// <summary>
    /// Reflection wraps what the invoked member throws in TargetInvocationException, and only that
    /// wrapper is translated here; other exceptions pass through as they are.
    /// </summary>
    private static object? Run(Func<object?> call, string className)
    {
        try
        {
            return call();
        }
        catch (TargetInvocationException ex) when (ex.InnerException is { } inner)
        {
            if (inner is AndroidJavaException)
            {
                // Rethrows a bridge error from a nested call with its own message and stack trace,
                // rather than wrapping it again.
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(inner).Throw();
            }

            throw new AndroidJavaException($"java.lang.RuntimeException: {inner.Message} (in class {className})", inner);
        }
    }

    /// <summary>
    /// Lists argument types for error messages: 3 and null give "Int32, null", while a bridge
    /// object shows its Java class name.
    /// </summary>
    private static string Describe(object?[] args) =>
        string.Join(", ", args.Select(a => a switch
        {
            null => "null",
            AndroidJavaObject o => o.className,
            _ => a.GetType().Name,
        }));
}

/*
 * Maps a host type to an expression tree that reads a Lua stack slot as that type. Read tests the
 * type from the most specific case to the most general and returns the first match, so the order
 * of the tests is part of the behaviour. Scalars, strings and byte arrays go to Conv and need only
 * the state and index; nearly everything else also takes the environment. Converter and
 * DelegateFactory embed the result in lambdas they compile, so the tests run while building and
 * not on each read.
 */
using System.Linq.Expressions;
using System.Reflection;
using Felt.Lua.Binding;

namespace Felt.Lua.Conversion;

/// <summary>Builds the expression that reads the Lua value at an index as a given host type.</summary>
internal static class ConvertBuilder
{
    /// <summary>
    /// Looks the reader up by name alone, so each name passed here must belong to one public
    /// method: an overload makes GetMethod throw, and a missing one yields null, which
    /// Expression.Call rejects while the tree is built.
    /// </summary>
    private static MethodInfo C(string name) => typeof(Conv).GetMethod(name)!;

    private static MethodInfo H(string name) => typeof(HostConv).GetMethod(name)!;

    /// <summary>
    /// The returned tree can have a type other than t, so callers compare and convert. The idx
    /// expression may be placed in the tree more than once and must therefore have no side effects.
    /// </summary>
    public static Expression Read(Type t, Expression env, Expression l, Expression idx)
    {
        if (t == typeof(int))
        {
            return Expression.Call(C(nameof(Conv.ToInt32)), l, idx);
        }

        if (t == typeof(long))
        {
            return Expression.Call(C(nameof(Conv.ToInt64)), l, idx);
        }

        if (t == typeof(double))
        {
            return Expression.Call(C(nameof(Conv.ToDouble)), l, idx);
        }

        if (t == typeof(float))
        {
            return Expression.Call(C(nameof(Conv.ToSingle)), l, idx);
        }

        if (t == typeof(bool))
        {
            return Expression.Call(C(nameof(Conv.ToBoolean)), l, idx);
        }

        if (t == typeof(string))
        {
            return Expression.Call(C(nameof(Conv.ToStr)), l, idx);
        }

        if (t == typeof(short))
        {
            return Expression.Call(C(nameof(Conv.ToInt16)), l, idx);
        }

        if (t == typeof(sbyte))
        {
            return Expression.Call(C(nameof(Conv.ToSByte)), l, idx);
        }

        if (t == typeof(byte))
        {
            return Expression.Call(C(nameof(Conv.ToByte)), l, idx);
        }

        if (t == typeof(ushort))
        {
            return Expression.Call(C(nameof(Conv.ToUInt16)), l, idx);
        }

        if (t == typeof(uint))
        {
            return Expression.Call(C(nameof(Conv.ToUInt32)), l, idx);
        }

        if (t == typeof(ulong))
        {
            return Expression.Call(C(nameof(Conv.ToUInt64)), l, idx);
        }

        if (t == typeof(char))
        {
            return Expression.Call(C(nameof(Conv.ToChar)), l, idx);
        }

        if (t == typeof(decimal))
        {
            return Expression.Call(C(nameof(Conv.ToDecimal)), l, idx);
        }

        if (t == typeof(byte[]))
        {
            return Expression.Call(C(nameof(Conv.ToBytes)), l, idx);
        }

        // Enums are value types too, so they are taken before the struct test. The enum type
        // travels as a constant, and the result is converted in two steps: for an enum over byte,
        // first to byte and then to the enum.
        if (t.IsEnum)
        {
            return Expression.Convert(
                Expression.Convert(Expression.Call(C(nameof(Conv.EnumValue)), l, idx, Expression.Constant(t)), Enum.GetUnderlyingType(t)),
                t);
        }
        // Nil becomes an empty nullable; anything else is read by the rules of the inner type. For
        // int? a slot holding 5 fails IsNil, is read through ToInt32 and is then wrapped. The wrap
        // is required because both branches of a Condition must have the same type.
        if (Nullable.GetUnderlyingType(t) is { } inner)
        {
            return Expression.Condition(
                Expression.Call(C(nameof(Conv.IsNil)), l, idx),
                Expression.Default(t),
                Expression.Convert(Read(inner, env, l, idx), t));
        }
        // Structs that IsInline turns down are not rejected here; they fall through to ToHost at
        // the end.
        if (t.IsValueType && StructTypes.IsInline(t))
        {
            return Expression.Call(typeof(StructBox<>).MakeGenericType(t).GetMethod("Read")!, env, l, idx);
        }
        if (t == typeof(object))
        {
            return Expression.Call(H(nameof(HostConv.ToObject)), env, l, idx);
        }

        if (t == typeof(LuaTable))
        {
            return Expression.Call(H(nameof(HostConv.ToTable)), env, l, idx);
        }

        if (t == typeof(LuaFunction))
        {
            return Expression.Call(H(nameof(HostConv.ToFunction)), env, l, idx);
        }

        if (t == typeof(Type))
        {
            return Expression.Call(H(nameof(HostConv.ToType)), env, l, idx);
        }

        // Delegate and MulticastDelegate are left out because they declare no Invoke signature
        // from which a wrapper could be built; they end up in ToHost.
        if (typeof(Delegate).IsAssignableFrom(t) && t != typeof(Delegate) && t != typeof(MulticastDelegate))
        {
            return Expression.Call(typeof(DelegateFactory).GetMethod(nameof(DelegateFactory.FromLua))!.MakeGenericMethod(t), env, l, idx);
        }
        // byte[] was already taken above, and arrays of higher rank fall through to ToHost.
        if (t.IsArray && t.GetArrayRank() == 1)
        {
            return Expression.Call(typeof(CollectionConv).GetMethod(nameof(CollectionConv.ToArray))!.MakeGenericMethod(t.GetElementType()!), env, l, idx);
        }
        if (t.IsGenericType)
        {
            Type def = t.GetGenericTypeDefinition();
            Type[] args = t.GetGenericArguments();
            // Only these exact generic definitions match, so other generic collections must
            // already be host objects. The Convert gives the call the static type that was asked
            // for, such as IList<int>.
            if (def == typeof(List<>) || def == typeof(IList<>) || def == typeof(IReadOnlyList<>) || def == typeof(IEnumerable<>) || def == typeof(ICollection<>))
            {
                return Expression.Convert(Expression.Call(typeof(CollectionConv).GetMethod(nameof(CollectionConv.ToList))!.MakeGenericMethod(args), env, l, idx), t);
            }
            if (def == typeof(Dictionary<,>) || def == typeof(IDictionary<,>) || def == typeof(IReadOnlyDictionary<,>))
            {
                return Expression.Convert(Expression.Call(typeof(CollectionConv).GetMethod(nameof(CollectionConv.ToDictionary))!.MakeGenericMethod(args), env, l, idx), t);
            }
        }
        // Last resort: the slot must hold something ToHost can cast to t, or nil where t allows
        // null.
        return Expression.Call(H(nameof(HostConv.ToHost)).MakeGenericMethod(t), env, l, idx);
    }
}

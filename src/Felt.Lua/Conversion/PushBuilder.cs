/*
 * Maps a host type to an expression that pushes a value of it onto the Lua stack. Push picks the
 * first matching case, widening numbers to the long or double that Lua's push calls take, and
 * boxes whatever is left for the environment to handle. Converter compiles the result, and
 * DelegateFactory uses it for arguments.
 */
using System.Linq.Expressions;
using System.Reflection;
using Felt.Lua.Binding;

namespace Felt.Lua.Conversion;

/// <summary>Builds the expression that pushes a host value of a known type.</summary>
internal static class PushBuilder
{
    private static readonly MethodInfo PushInteger = typeof(Pushers).GetMethod(nameof(Pushers.Integer))!;
    private static readonly MethodInfo PushNumber = typeof(Pushers).GetMethod(nameof(Pushers.Number))!;
    private static readonly MethodInfo PushBoolean = typeof(Pushers).GetMethod(nameof(Pushers.Boolean))!;

    public static Expression Push(Type t, Expression env, Expression l, Expression value)
    {
        // All of these fit in a long without loss: uint 4294967295 stays positive. ulong and char
        // are not listed and go to the object case.
        if (t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(sbyte) || t == typeof(byte)
            || t == typeof(ushort) || t == typeof(uint))
        {
            return Expression.Call(PushInteger, l, Expression.Convert(value, typeof(long)));
        }
        // A decimal is rounded to the nearest precision a double can hold.
        if (t == typeof(double) || t == typeof(float) || t == typeof(decimal))
        {
            return Expression.Call(PushNumber, l, Expression.Convert(value, typeof(double)));
        }
        if (t == typeof(bool))
        {
            return Expression.Call(PushBoolean, l, value);
        }

        if (t == typeof(string))
        {
            return Expression.Call(typeof(Pushers).GetMethod(nameof(Pushers.String))!, l, value);
        }

        if (t == typeof(byte[]))
        {
            return Expression.Call(typeof(Pushers).GetMethod(nameof(Pushers.Bytes))!, l, value);
        }

        // The enum is unwrapped to its underlying type and then widened, so a byte enum member
        // with value 3 is pushed as the integer 3, not as an object.
        if (t.IsEnum)
        {
            return Expression.Call(PushInteger, l, Expression.Convert(Expression.Convert(value, Enum.GetUnderlyingType(t)), typeof(long)));
        }

        if (t.IsValueType && StructTypes.IsInline(t))
        {
            return Expression.Call(typeof(StructBox<>).MakeGenericType(t).GetMethod("Push")!, env, l, value);
        }
        // Value types are boxed by this Convert; a nullable boxes to null when empty and to its
        // inner value otherwise.
        return Expression.Call(typeof(Pushers).GetMethod(nameof(Pushers.Object))!, env, l, Expression.Convert(value, typeof(object)));
    }
}

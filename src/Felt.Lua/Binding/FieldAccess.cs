/*
 * Builds delegates that read or write one field, with the same shape as a compiled method invoker:
 * they take the environment and the Lua state and return the number of results. Both take the
 * object and the value conversions from InvokerBuilder. A getter returns one result and a setter
 * none.
 */
using System.Linq.Expressions;
using System.Reflection;
using Felt.Lua.Conversion;

namespace Felt.Lua.Binding;

/// <summary>Compiled field getters and setters (object or class table at 1, value at 2).</summary>
internal static class FieldAccess
{
    public static Func<LuaEnv, IntPtr, int> Getter(FieldInfo f)
    {
        var env = Expression.Parameter(typeof(LuaEnv), "env");
        var l = Expression.Parameter(typeof(IntPtr), "l");
        // A const has no storage at run time, so its value is baked into the delegate.
        Expression value = f.IsLiteral
            ? Expression.Constant(f.GetRawConstantValue(), f.FieldType)
            : Expression.Field(f.IsStatic ? null : InvokerBuilder.ReadSelf(f.DeclaringType!, env, l), f);
        var body = Expression.Block(PushBuilder.Push(f.FieldType, env, l, value), Expression.Constant(1));
        return Expression.Lambda<Func<LuaEnv, IntPtr, int>>(body, env, l).Compile();
    }

    public static Func<LuaEnv, IntPtr, int> Setter(FieldInfo f)
    {
        var env = Expression.Parameter(typeof(LuaEnv), "env");
        var l = Expression.Parameter(typeof(IntPtr), "l");
        var body = new List<Expression>();
        var vars = new List<ParameterExpression>();
        if (f.IsStatic)
        {
            body.Add(Expression.Assign(Expression.Field(null, f), InvokerBuilder.Read(f.FieldType, env, l, 2)));
        }
        else
        {
            // The assignment needs a variable to change: for an inline struct it alters this copy,
            // which the write-back then stores in slot 1.
            var self = Expression.Variable(f.DeclaringType!, "self");
            vars.Add(self);
            body.Add(Expression.Assign(self, InvokerBuilder.ReadSelf(f.DeclaringType!, env, l)));
            body.Add(Expression.Assign(Expression.Field(self, f), InvokerBuilder.Read(f.FieldType, env, l, 2)));
            InvokerBuilder.AddWriteBack(body, f.DeclaringType!, l, self);
        }
        body.Add(Expression.Constant(0));
        return Expression.Lambda<Func<LuaEnv, IntPtr, int>>(Expression.Block(typeof(int), vars, body), env, l).Compile();
    }
}

/*
 * Turns an Overload into an expression tree that takes the environment and the Lua state and
 * returns the number of results pushed. The tree runs in a fixed order: stack top, self, by-ref
 * values, the call with its other arguments, struct write-back, result, by-ref results. Overload
 * decides whether to interpret or compile the tree, asking CanInterpret first. FieldAccess reuses
 * ReadSelf, Read and AddWriteBack, so a change to them affects fields as well as methods.
 */
using System.Linq.Expressions;
using System.Reflection;
using Felt.Lua.Conversion;
using Felt.Lua.Native;

namespace Felt.Lua.Binding;

/// <summary>
/// Compiles one overload into a delegate that reads its arguments straight off the Lua stack,
/// calls the member and pushes the result followed by any out and ref values.
/// </summary>
internal static class InvokerBuilder
{
    private static readonly MethodInfo GetTop = typeof(LuaNative).GetMethod(nameof(LuaNative.lua_gettop))!;

    /// <summary>The invoker as an expression, to be compiled or interpreted.</summary>
    public static Expression<Func<LuaEnv, IntPtr, int>> Lambda(Overload ov)
    {
        var env = Expression.Parameter(typeof(LuaEnv), "env");
        var l = Expression.Parameter(typeof(IntPtr), "l");
        var vars = new List<ParameterExpression>();
        var body = new List<Expression>();
        MethodBase? m = ov.Method;
        ParameterInfo[] ps = m?.GetParameters() ?? [];
        ParameterExpression? top = null;
        // Only optional and params parameters need the argument count. It is taken first, because
        // pushing results raises the top.
        if (ps.Any(p => p.IsOptional || p.IsDefined(typeof(ParamArrayAttribute))))
        {
            top = Expression.Variable(typeof(int), "top");
            vars.Add(top);
            body.Add(Expression.Assign(top, Expression.Call(GetTop, l)));
        }
        ParameterExpression? self = null;
        // A constructor is not static either, so the MethodInfo test is what keeps it from reading
        // a self.
        var instance = m != null && !m.IsStatic && m is MethodInfo;
        if (instance)
        {
            self = Expression.Variable(ov.DeclaringType, "self");
            vars.Add(self);
            body.Add(Expression.Assign(self, ReadSelf(ov.DeclaringType, env, l)));
        }
        var args = new List<Expression>();
        var byRefs = new List<ParameterExpression>();
        // Advances only for parameters that take a Lua argument. With ArgBase 2, (int a, out int
        // b, int c) reads a from slot 2 and c from slot 3.
        var luaIdx = ov.ArgBase;
        foreach (ParameterInfo p in ps)
        {
            Type pt = p.ParameterType;
            if (pt.IsByRef)
            {
                Type et = pt.GetElementType()!;
                var v = Expression.Variable(et, p.Name);
                vars.Add(v);
                byRefs.Add(v);
                // The call writes through this variable, which is pushed afterwards. The read of a
                // ref value is a statement before the call, so it is converted ahead of plain
                // arguments, even those to its left.
                body.Add(Expression.Assign(v, p.IsOut ? Expression.Default(et) : Read(et, env, l, luaIdx++)));
                args.Add(v);
            }
            else if (p.IsDefined(typeof(ParamArrayAttribute)))
            {
                // Takes everything from this slot to the top; the array is empty when the slot
                // lies above the top.
                MethodInfo rest = typeof(Overload).GetMethod(nameof(Overload.Rest))!.MakeGenericMethod(pt.GetElementType()!);
                args.Add(Expression.Call(rest, env, l, Expression.Constant(luaIdx++), top!));
            }
            else if (p.IsOptional)
            {
                var at = luaIdx++;
                // Presence is judged by the stack top alone: an explicit nil within it goes
                // through Read, and only a missing argument gets the default.
                args.Add(Expression.Condition(
                    Expression.GreaterThanOrEqual(top!, Expression.Constant(at)),
                    Read(pt, env, l, at),
                    DefaultOf(p)));
            }
            else
            {
                args.Add(Read(pt, env, l, luaIdx++));
            }
        }
        // A null method stands for construction without arguments, which also works for a struct
        // that declares no constructor.
        Expression call = m switch
        {
            null => Expression.New(ov.DeclaringType),
            ConstructorInfo c => Expression.New(c, args),
            MethodInfo mi when mi.IsStatic => Expression.Call(mi, args),
            MethodInfo mi => Expression.Call(self!, mi, args),
            _ => throw new NotSupportedException(m.ToString()),
        };
        var count = 0;
        if (call.Type == typeof(void))
        {
            body.Add(call);
        }
        else
        {
            var result = Expression.Variable(call.Type, "result");
            vars.Add(result);
            body.Add(Expression.Assign(result, call));
            // Comes after the call to catch its changes; if the call throws, slot 1 keeps its old
            // value.
            if (instance)
            {
                AddWriteBack(body, ov.DeclaringType, l, self!);
            }
            // The return value goes before the by-ref ones: bool TryGet(string k, out int v) gives
            // the bool, then v, and a count of 2.
            body.Add(PushBuilder.Push(call.Type, env, l, result));
            count = 1;
        }
        if (call.Type == typeof(void) && instance)
        {
            AddWriteBack(body, ov.DeclaringType, l, self!);
        }
        // Ref values are returned as well as out values, in parameter order.
        foreach (var v in byRefs)
        {
            body.Add(PushBuilder.Push(v.Type, env, l, v));
            count++;
        }
        body.Add(Expression.Constant(count));
        return Expression.Lambda<Func<LuaEnv, IntPtr, int>>(Expression.Block(typeof(int), vars, body), env, l);
    }

    /// <summary>Whether the expression interpreter can run <paramref name="lambda"/>: it keeps values
    /// boxed, so spans and pointers anywhere in it need compiled code.</summary>
    public static bool CanInterpret(LambdaExpression lambda)
    {
        var check = new InterpretableCheck();
        check.Visit(lambda.Body);
        return check.Interpretable;
    }

    /// <summary>
    /// Walks the tree and stops descending at the first type that cannot be boxed.
    /// </summary>
    private sealed class InterpretableCheck : ExpressionVisitor
    {
        public bool Interpretable { get; private set; } = true;

        public override Expression? Visit(Expression? node)
        {
            if (node is not null && Interpretable && Unboxable(node.Type))
            {
                Interpretable = false;
            }

            return Interpretable ? base.Visit(node) : node;
        }

        protected override Expression VisitMethodCall(MethodCallExpression node)
        {
            // Looks at the declared parameter types before going into the arguments; returning the
            // node unvisited ends the walk here.
            if (node.Method.GetParameters().Any(p => Unboxable(p.ParameterType)))
            {
                Interpretable = false;
                return node;
            }

            return base.VisitMethodCall(node);
        }

        protected override Expression VisitNew(NewExpression node)
        {
            if (node.Constructor?.GetParameters().Any(p => Unboxable(p.ParameterType)) == true)
            {
                Interpretable = false;
                return node;
            }

            return base.VisitNew(node);
        }

        private static bool Unboxable(Type t)
        {
            // A by-ref type is judged by what it refers to, so ref int passes and ref Span<byte>
            // does not.
            var e = t.IsByRef ? t.GetElementType()! : t;
            return e.IsByRefLike || e.IsPointer || e.IsFunctionPointer;
        }
    }

    /// <summary>
    /// Gives an expression of type t for the object in slot 1. Inline structs are read through
    /// StructBox, other structs are unboxed, and classes are cast.
    /// </summary>
    public static Expression ReadSelf(Type t, Expression env, Expression l)
    {
        if (t.IsValueType && StructTypes.IsInline(t))
        {
            return Expression.Call(typeof(StructBox<>).MakeGenericType(t).GetMethod("Read")!, env, l, Expression.Constant(1));
        }
        if (t.IsValueType)
        {
            return Expression.Call(typeof(SelfConv).GetMethod(nameof(SelfConv.Unbox))!.MakeGenericMethod(t), env, l);
        }
        // A cast to the exact type here is cheaper than one inside shared generic code.
        var hostObjectAt = typeof(LuaEnv).GetMethod(nameof(LuaEnv.HostObjectAt), BindingFlags.Instance | BindingFlags.NonPublic)!;
        // TypeAs gives null both for a missing object and for one of another type, and only then
        // does the right-hand side, SelfConv.Fail, run.
        return Expression.Coalesce(
            Expression.TypeAs(Expression.Call(env, hostObjectAt, l, Expression.Constant(1)), t),
            Expression.Call(typeof(SelfConv).GetMethod(nameof(SelfConv.Fail))!.MakeGenericMethod(t), l));
    }

    /// <summary>Methods of a struct value work on a copy; storing it back keeps the Lua value in step.</summary>
    public static void AddWriteBack(List<Expression> body, Type t, Expression l, Expression self)
    {
        // For classes and for structs that are not inline this adds nothing, so callers need not
        // test the type themselves.
        if (t.IsValueType && StructTypes.IsInline(t))
        {
            body.Add(Expression.Call(typeof(StructBox<>).MakeGenericType(t).GetMethod("Write")!, l, Expression.Constant(1), self));
        }
    }

    /// <summary>
    /// Reads slot idx as exactly t, adding a conversion only when the converter's expression has
    /// another type, since assignments and calls in a tree check types strictly.
    /// </summary>
    public static Expression Read(Type t, Expression env, Expression l, int idx)
    {
        var e = ConvertBuilder.Read(t, env, l, Expression.Constant(idx));
        return e.Type == t ? e : Expression.Convert(e, t);
    }

    private static Expression DefaultOf(ParameterInfo p)
    {
        Type pt = p.ParameterType;
        // A parameter can be optional without declaring a value; it then gets the default of its
        // type, such as 0 or null.
        var v = p.HasDefaultValue ? p.DefaultValue : null;
        if (v == null || v is DBNull || v is Missing)
        {
            return Expression.Default(pt);
        }
        // Expression.Constant wants a value of the exact type, so a number is first made into the
        // enum.
        if (pt.IsEnum)
        {
            return Expression.Constant(Enum.ToObject(pt, v), pt);
        }
        // A nullable gets a constant of its underlying type, converted afterwards: for int? x = 5,
        // the int 5 is converted to int?.
        Type target = Nullable.GetUnderlyingType(pt) ?? pt;
        var converted = v.GetType() == target ? v : Convert.ChangeType(v, target, System.Globalization.CultureInfo.InvariantCulture);
        return Expression.Convert(Expression.Constant(converted, target), pt);
    }
}

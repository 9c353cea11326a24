/*
 * Turns a Lua function into a delegate of a requested type. FromLua handles nil and existing host
 * delegates, then leaves the lookup to the environment, which receives Make as the callback for
 * creating a new delegate. Make uses a maker compiled once per delegate type and cached in Makers.
 * The generated code follows the order of FunctionCall: Begin, push the arguments, Call, read the
 * result, End.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using static Felt.Lua.Native.LuaNative;

namespace Felt.Lua.Conversion;

/// <summary>
/// Lua functions as host delegates. Each (function, delegate type) pair gets one delegate, so a
/// listener added with a function is removed again by the same function.
/// </summary>
internal static class DelegateFactory
{
    private static readonly ConcurrentDictionary<Type, Func<LuaFunction, Delegate>> Makers = new();

    public static T? FromLua<T>(LuaEnv env, IntPtr l, int idx) where T : Delegate
    {
        var t = lua_type(l, idx);
        // Covers both nil and an absent slot, whose type code is below nil.
        if (t <= TNil)
        {
            return null;
        }
        // A host delegate that went through Lua comes back as the same instance, with no wrapper
        // around it.
        if (t == TUserData && env.HostObjectAt(l, idx) is T existing)
        {
            return existing;
        }
        if (t != TFunction)
        {
            throw Conv.Expected(l, idx, "function");
        }
        return (T)env.DelegateFor(l, idx, typeof(T), Make);
    }

    public static Delegate Make(LuaFunction fn, Type delegateType) => Maker(delegateType)(fn);

    /// <summary>
    /// Racing threads may each run Build for the same type, but GetOrAdd keeps one result and
    /// returns it to all of them.
    /// </summary>
    private static Func<LuaFunction, Delegate> Maker(Type delegateType) => Makers.GetOrAdd(delegateType, Build);

    private static Func<LuaFunction, Delegate> Build(Type delegateType)
    {
        MethodInfo invoke = delegateType.GetMethod("Invoke")!;
        ParameterInfo[] ps = invoke.GetParameters();
        var fn = Expression.Parameter(typeof(LuaFunction), "fn");
        var args = ps.Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        var env = Expression.Variable(typeof(LuaEnv), "env");
        var handler = Expression.Variable(typeof(int), "handler");
        // This is a property read and not a stored value, so it is evaluated at each use and is
        // valid only after env has been assigned in the body.
        var l = Expression.Property(env, typeof(LuaEnv).GetProperty(nameof(LuaEnv.State), BindingFlags.Instance | BindingFlags.NonPublic)!);
        var body = new List<Expression>
        {
            Expression.Assign(env, Expression.Property(fn, typeof(LuaReference).GetProperty(nameof(LuaReference.Env), BindingFlags.Instance | BindingFlags.NonPublic)!)),
            Expression.Assign(handler, Expression.Call(typeof(FunctionCall).GetMethod(nameof(FunctionCall.Begin))!, fn)),
        };
        foreach (var a in args)
        {
            body.Add(PushBuilder.Push(a.Type, env, l, a));
        }
        Type ret = invoke.ReturnType;
        // One result is requested for a non-void delegate, so Lua drops extra results and supplies
        // nil when there are none.
        body.Add(Expression.Call(typeof(FunctionCall).GetMethod(nameof(FunctionCall.Call))!, env, handler,
            Expression.Constant(args.Length), Expression.Constant(ret == typeof(void) ? 0 : 1)));
        if (ret != typeof(void))
        {
            // The call replaces the function and its arguments with the result. With the handler
            // at index 5 the function sat at 6, and so does the result.
            var read = ConvertBuilder.Read(ret, env, l, Expression.Add(handler, Expression.Constant(1)));
            body.Add(read.Type == ret ? read : Expression.Convert(read, ret));
        }
        // End cuts the stack back to below the handler even when the call or the conversion of the
        // result throws.
        Expression block = Expression.TryFinally(
            Expression.Block(ret, body),
            Expression.Call(typeof(FunctionCall).GetMethod(nameof(FunctionCall.End))!, env, handler));
        // The inner lambda closes over fn, so the compiled outer lambda can bind any number of
        // functions without compiling again.
        var inner = Expression.Lambda(delegateType, Expression.Block(ret, [env, handler], block), args);
        return Expression.Lambda<Func<LuaFunction, Delegate>>(inner, fn).Compile();
    }
}

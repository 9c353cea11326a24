/*
 * Compiles one reader and one pusher per closed T, when the static fields of that T are
 * initialised, and keeps them for later calls. ConvertBuilder and PushBuilder supply the bodies,
 * and FastValue comes here for types it does not handle itself.
 */
using System.Linq.Expressions;

namespace Felt.Lua.Conversion;

/// <summary>A compiled reader and pusher for one host type, for collections, delegates and typed calls.</summary>
internal static class Converter<T>
{
    public static readonly Func<LuaEnv, IntPtr, int, T> Read = BuildRead();
    public static readonly Action<LuaEnv, IntPtr, T> Push = BuildPush();

    private static Func<LuaEnv, IntPtr, int, T> BuildRead()
    {
        var env = Expression.Parameter(typeof(LuaEnv), "env");
        var l = Expression.Parameter(typeof(IntPtr), "l");
        var idx = Expression.Parameter(typeof(int), "idx");
        Expression body = ConvertBuilder.Read(typeof(T), env, l, idx);
        // Expression.Lambda throws if the body's type does not fit the delegate's return type, so
        // a reader with a different static type is converted first.
        if (body.Type != typeof(T))
        {
            body = Expression.Convert(body, typeof(T));
        }
        return Expression.Lambda<Func<LuaEnv, IntPtr, int, T>>(body, env, l, idx).Compile();
    }

    private static Action<LuaEnv, IntPtr, T> BuildPush()
    {
        var env = Expression.Parameter(typeof(LuaEnv), "env");
        var l = Expression.Parameter(typeof(IntPtr), "l");
        var v = Expression.Parameter(typeof(T), "v");
        return Expression.Lambda<Action<LuaEnv, IntPtr, T>>(PushBuilder.Push(typeof(T), env, l, v), env, l, v).Compile();
    }
}

using Felt.Lua.Conversion;
using static Felt.Lua.Native.LuaNative;

namespace Felt.Lua;

/// <summary>A Lua function callable from the host.</summary>
public sealed class LuaFunction : LuaReference
{
    private Dictionary<Type, Delegate>? _delegates;

    internal LuaFunction(LuaEnv env, int reference) : base(env, reference)
    {
    }

    /// <summary>Calls the function and returns every result.</summary>
    public object?[] Call(params object?[] args)
    {
        var handler = FunctionCall.Begin(this);
        var l = Env.State;
        try
        {
            foreach (var a in args)
            {
                Env.PushObject(l, a);
            }
            Env.CallProtected(args.Length, MultRet, handler);
            var n = lua_gettop(l) - handler;
            var results = new object?[n];
            for (var i = 0; i < n; i++)
            {
                results[i] = Env.ToObject(l, handler + 1 + i);
            }
            return results;
        }
        finally
        {
            FunctionCall.End(Env, handler);
        }
    }

    /// <summary>Calls with no arguments and reads the first result as <typeparamref name="TResult"/>.</summary>
    public TResult Invoke<TResult>()
    {
        var handler = FunctionCall.Begin(this);
        try
        {
            Env.CallProtected(0, 1, handler);
            return FastValue.Read<TResult>(Env, Env.State, handler + 1);
        }
        finally
        {
            FunctionCall.End(Env, handler);
        }
    }

    public TResult Invoke<T1, TResult>(T1 a)
    {
        var handler = FunctionCall.Begin(this);
        try
        {
            FastValue.Push(Env, Env.State, a);
            Env.CallProtected(1, 1, handler);
            return FastValue.Read<TResult>(Env, Env.State, handler + 1);
        }
        finally
        {
            FunctionCall.End(Env, handler);
        }
    }

    public TResult Invoke<T1, T2, TResult>(T1 a, T2 b)
    {
        var handler = FunctionCall.Begin(this);
        try
        {
            FastValue.Push(Env, Env.State, a);
            FastValue.Push(Env, Env.State, b);
            Env.CallProtected(2, 1, handler);
            return FastValue.Read<TResult>(Env, Env.State, handler + 1);
        }
        finally
        {
            FunctionCall.End(Env, handler);
        }
    }

    public TResult Invoke<T1, T2, T3, TResult>(T1 a, T2 b, T3 c)
    {
        var handler = FunctionCall.Begin(this);
        try
        {
            FastValue.Push(Env, Env.State, a);
            FastValue.Push(Env, Env.State, b);
            FastValue.Push(Env, Env.State, c);
            Env.CallProtected(3, 1, handler);
            return FastValue.Read<TResult>(Env, Env.State, handler + 1);
        }
        finally
        {
            FunctionCall.End(Env, handler);
        }
    }

    /// <summary>The one delegate of type <typeparamref name="T"/> that calls this function.</summary>
    public T ToDelegate<T>() where T : Delegate => (T)DelegateFor(typeof(T), DelegateFactory.Make);

    internal Delegate DelegateFor(Type delegateType, Func<LuaFunction, Type, Delegate> make)
    {
        _delegates ??= [];
        if (!_delegates.TryGetValue(delegateType, out Delegate? d))
        {
            d = make(this, delegateType);
            _delegates[delegateType] = d;
        }
        return d;
    }
}

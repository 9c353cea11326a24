using System.Reflection;
using Felt.Lua.Binding;
using static Felt.Lua.Native.LuaNative;

namespace Felt.Lua;

public sealed partial class LuaEnv
{
    private const string TracebackMarker = "\nstack traceback:";
    private string? _pendingError;
    private IntPtr _pendingThread;
    private Exception? _pendingException;
    private string? _raisedMessage;
    private Exception? _raisedException;

    /// <summary>
    /// pcall with the handler at <paramref name="handlerIndex"/>; a Lua error, or a host error that
    /// had no Lua instruction left to surface on, becomes a <see cref="LuaException"/>. The stack is
    /// left at the handler on failure.
    /// </summary>
    internal void CallProtected(int nargs, int nresults, int handlerIndex)
    {
        var enforce = EnterLua();
        var status = PCall(_l, nargs, nresults, handlerIndex);
        LeaveLua(enforce);
        if (status != Ok)
        {
            var text = lua_type(_l, -1) == TString ? ReadString(_l, -1)! : "(error object is not a string)";
            lua_settop(_l, handlerIndex);
            DiscardPending();
            throw BuildException(text);
        }
        if (_pendingError != null)
        {
            var text = _pendingError;
            var inner = _pendingException;
            DiscardPending();
            lua_settop(_l, handlerIndex);
            throw new LuaException(text, null, inner);
        }
    }

    private LuaException BuildException(string text)
    {
        var cut = text.IndexOf(TracebackMarker, StringComparison.Ordinal);
        var message = cut >= 0 ? text[..cut] : text;
        var traceback = cut >= 0 ? text[(cut + 1)..] : "";
        Exception? inner = null;
        if (_raisedMessage != null && message.EndsWith(_raisedMessage, StringComparison.Ordinal))
        {
            inner = _raisedException;
        }
        _raisedMessage = null;
        _raisedException = null;
        return new LuaException(message, traceback, inner);
    }

    private void DiscardPending()
    {
        _pendingError = null;
        _pendingException = null;
        _pendingThread = IntPtr.Zero;
    }

    /// <summary>
    /// Records a host failure and arms a one-instruction count hook on the calling thread, which
    /// raises it as a Lua error as soon as control is back in Lua code.
    /// </summary>
    internal int RaiseFromHost(IntPtr l, Exception e, HostCallable? callable)
    {
        if (e is TargetInvocationException { InnerException: { } innerEx })
        {
            e = innerEx;
        }
        var message = e is LuaArgumentException arg && callable != null ? callable.Describe(arg) : e.Message;
        if (_pendingError != null || _disposed)
        {
            return 0;
        }
        // The bridge's own Lua glue (member lookup, pcall wrapper) is no place to report: look one level up.
        var where = Where(l, 1);
        if (where.StartsWith("prelude:", StringComparison.Ordinal))
        {
            where = Where(l, 2);
            if (where.StartsWith("prelude:", StringComparison.Ordinal))
            {
                where = "";
            }
        }
        _pendingError = where + message;
        _pendingThread = l;
        _pendingException = e;
        lua_rawgeti(l, RegistryIndex, _setHookRef);
        lua_rawgeti(l, RegistryIndex, _raiseHookRef);
        PushString(l, "");
        lua_pushinteger(l, 1);
        if (PCall(l, 3, 0, 0) != Ok)
        {
            Pop(l, 1);
        }
        return 0;
    }

    private static string Where(IntPtr l, int level)
    {
        luaL_where(l, level);
        var where = ReadString(l, -1) ?? "";
        Pop(l, 1);
        return where;
    }

    private int TakePending(LuaStack s)
    {
        if (_pendingError == null || _pendingThread != s.State)
        {
            return 0;
        }
        _raisedMessage = _pendingError;
        _raisedException = _pendingException;
        PushString(s.State, _pendingError);
        DiscardPending();
        return 1;
    }

    // coroutine.resume(co) of a body that failed in a host call as its very last act: the hook sits
    // on the dead coroutine, so the failure is reported here instead.
    private int CheckResume(LuaStack s)
    {
        var l = s.State;
        if (_pendingError != null && lua_toboolean(l, 2) != 0 && lua_tothread(l, 1) == _pendingThread)
        {
            lua_pushboolean(l, 0);
            PushString(l, _pendingError);
            DiscardPending();
            return 2;
        }
        var top = lua_gettop(l);
        lua_rotate(l, 1, -1);
        Pop(l, 1);
        return top - 1;
    }
}

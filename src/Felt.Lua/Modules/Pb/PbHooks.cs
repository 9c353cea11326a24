using KeraLua;
using static Felt.Lua.Native.LuaNative;

namespace Felt.Lua.Modules.Pb;

/// <summary>Script functions run on each decoded (or before each encoded) message of a type, when hooks are enabled.</summary>
internal sealed class PbHooks
{
    private readonly Dictionary<string, int> _decode = [];
    private readonly Dictionary<string, int> _encode = [];

    public bool Any => _decode.Count > 0 || _encode.Count > 0;

    public bool HasDecode(PbType t) => _decode.ContainsKey(t.Name);

    public bool HasEncode(PbType t) => _encode.ContainsKey(t.Name);

    /// <summary>pb.hook / pb.encode_hook: pushes the previous function (or nil); a function or nil at 2 replaces it.</summary>
    public int Swap(LuaStack s, PbType type, bool encode)
    {
        Dictionary<string, int> map = encode ? _encode : _decode;
        var had = map.TryGetValue(type.Name, out var old);
        if (s.Top < 2)
        {
            if (had)
            {
                s.PushRef(old);
            }
            else
            {
                s.PushNil();
            }
            return 1;
        }
        if (s.TypeAt(2) is not (LuaType.Function or LuaType.Nil))
        {
            throw new InvalidOperationException("bad argument #2 to '" + (encode ? "encode_hook" : "hook") + "' (function expected, got " + s.TypeNameAt(2) + ")");
        }
        if (had)
        {
            s.PushRef(old);
            s.Env.Unref(old);
            map.Remove(type.Name);
        }
        else
        {
            s.PushNil();
        }
        if (s.TypeAt(2) == LuaType.Function)
        {
            s.PushCopy(2);
            map[type.Name] = s.Ref();
        }
        return 1;
    }

    public void Forget(LuaStack s)
    {
        foreach (var r in _decode.Values.Concat(_encode.Values))
        {
            s.Env.Unref(r);
        }
        _decode.Clear();
        _encode.Clear();
    }

    /// <summary>Calls the hook with the value on top of the stack; a non-nil result replaces that value.</summary>
    public void Run(LuaStack s, PbType type, bool encode)
    {
        if (!(encode ? _encode : _decode).TryGetValue(type.Name, out var fn))
        {
            return;
        }
        Call(s, fn, type.Name);
    }

    internal static unsafe void Call(LuaStack s, int fn, string? name)
    {
        s.EnsureSpace(4);
        s.PushRef(fn);
        s.PushCopy(-2);
        if (name != null)
        {
            s.PushText(name);
        }
        if (PCall(s.State, name != null ? 2 : 1, 1, 0) != 0)
        {
            var message = s.ToText(-1) ?? "error in hook";
            s.Pop(1);
            throw new InvalidOperationException(message);
        }
        if (s.TypeAt(-1) == LuaType.Nil)
        {
            s.Pop(1);
        }
        else
        {
            s.Insert(-2);
            s.Pop(1);
        }
    }
}

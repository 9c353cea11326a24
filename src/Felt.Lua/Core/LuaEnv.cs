using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.InteropServices;
using Felt.Lua.Binding;
using Felt.Lua.Core;
using static Felt.Lua.Native.LuaNative;

namespace Felt.Lua;

/// <summary>
/// One Lua 5.4 state with the sandboxed library of downloaded scripts, the host object bridge (which
/// shows scripts exported types only), the native module loader, and an optional memory limit and
/// time budget per call. Use it from one thread; references collected elsewhere are queued and
/// released on that thread at its next call or <see cref="Tick"/>.
/// </summary>
public sealed unsafe partial class LuaEnv : IDisposable
{
    private readonly LuaAllocator.State* _alloc;
    private readonly IntPtr _l;
    private readonly List<int> _ownedCallables = [];
    private readonly ConcurrentQueue<int> _releaseQueue = new();
    private int _preludeRef, _handlerRef, _raiseHookRef, _setHookRef, _classTypesRef, _tracebackTemp;
    private bool _disposed;

    public LuaEnv()
    {
        _alloc = LuaAllocator.New();
        _l = lua_newstate(LuaAllocator.Function, _alloc);
        if (_l == IntPtr.Zero)
        {
            LuaAllocator.Free(_alloc);
            throw new OutOfMemoryException("not enough memory for a Lua state");
        }
        Slot = EnvRegistry.Add(this);
        InitObjects();
        OpenLibraries();
        RunPrelude();
    }

    internal int Slot { get; }

    internal IntPtr State => _l;

    /// <summary>Called from Lua through <c>require</c> for names that are neither preloaded nor native modules.</summary>
    public Func<string, object?>? Import { get; set; }

    /// <summary>Whether a host object counts as destroyed for the scripts' <c>IsNull(obj)</c>.</summary>
    public Func<object, bool>? IsDestroyed { get; set; }

    /// <summary>The global table.</summary>
    public LuaTable Globals
    {
        get
        {
            Enter();
            lua_rawgeti(_l, RegistryIndex, RidxGlobals);
            return new LuaTable(this, luaL_ref(_l, RegistryIndex));
        }
    }

    /// <summary>Bytes of memory the Lua state uses.</summary>
    public long MemoryInUse
    {
        get
        {
            Enter();
            return ((long)lua_gc(_l, 3, 0, 0, 0) * 1024) + lua_gc(_l, 4, 0, 0, 0);
        }
    }

    /// <summary>Runs a text chunk and returns the values it returned.</summary>
    public object?[] DoString(string code, string chunkName = "chunk")
    {
        ArgumentNullException.ThrowIfNull(code);
        var bytes = System.Text.Encoding.UTF8.GetBytes(code);
        return DoBuffer(bytes, chunkName);
    }

    /// <summary>Runs UTF-8 chunk text; binary chunks are refused.</summary>
    public object?[] DoBuffer(ReadOnlySpan<byte> utf8, string chunkName = "chunk")
    {
        Enter();
        var baseTop = lua_gettop(_l);
        PushHandler();
        Load(utf8, chunkName);
        CallProtected(0, MultRet, baseTop + 1);
        var n = lua_gettop(_l) - baseTop - 1;
        var results = new object?[n];
        for (var i = 0; i < n; i++)
        {
            results[i] = ToObject(_l, baseTop + 2 + i);
        }
        lua_settop(_l, baseTop);
        return results;
    }

    /// <summary>Compiles a chunk without running it.</summary>
    public LuaFunction LoadString(string code, string chunkName = "chunk")
    {
        Enter();
        Load(System.Text.Encoding.UTF8.GetBytes(code), chunkName);
        return new LuaFunction(this, luaL_ref(_l, RegistryIndex));
    }

    public LuaTable NewTable()
    {
        Enter();
        lua_createtable(_l, 0, 0);
        return new LuaTable(this, luaL_ref(_l, RegistryIndex));
    }

    /// <summary>A Lua function that calls <paramref name="function"/>.</summary>
    public LuaFunction CreateFunction(string name, LuaNativeFunction function)
    {
        Enter();
        PushNativeFunction(_l, name, function);
        return new LuaFunction(this, luaL_ref(_l, RegistryIndex));
    }

    public void FullGc()
    {
        Enter();
        lua_gc(_l, 2, 0, 0, 0);
        DrainReleases();
    }

    /// <summary>Releases references whose host objects were collected.</summary>
    public void Tick() => Enter();

    /// <summary>Closes the state; host callbacks still held by Lua are released with it.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        // lua_close runs every __gc, which still needs the env to find the handles it frees.
        lua_close(_l);
        LuaAllocator.Free(_alloc);
        _disposed = true;
        EnvRegistry.Remove(Slot);
        foreach (var id in _ownedCallables)
        {
            CallableRegistry.Remove(id);
        }
        _ownedCallables.Clear();
        ClearObjects();
        GC.SuppressFinalize(this);
    }

    internal bool IsClosed => _disposed;

    internal void Enter()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!_releaseQueue.IsEmpty)
        {
            DrainReleases();
        }
    }

    internal void QueueRelease(int reference)
    {
        if (!_disposed)
        {
            _releaseQueue.Enqueue(reference);
        }
    }

    internal void Unref(int reference)
    {
        if (!_disposed)
        {
            luaL_unref(_l, RegistryIndex, reference);
        }
    }

    private void DrainReleases()
    {
        while (_releaseQueue.TryDequeue(out var r))
        {
            luaL_unref(_l, RegistryIndex, r);
        }
    }

    internal void PushHandler() => lua_rawgeti(_l, RegistryIndex, _handlerRef);

    private void Load(ReadOnlySpan<byte> utf8, string chunkName)
    {
        var name = NullTerminated(chunkName);
        int status;
        // The parser runs protected, so a chunk too big for the limit fails like any script would.
        var enforce = _alloc->Enforce;
        _alloc->Enforce = 1;
        fixed (byte* p = utf8)
        fixed (byte* n = name)
        fixed (byte* mode = "t\0"u8)
        {
            status = luaL_loadbufferx(_l, p, (nuint)utf8.Length, n, mode);
        }
        _alloc->Enforce = enforce;
        if (status != Ok)
        {
            var message = ReadString(_l, -1) ?? "load failed";
            Pop(_l, 1);
            throw new LuaException(message);
        }
    }

    internal static byte[] NullTerminated(string s)
    {
        var n = System.Text.Encoding.UTF8.GetByteCount(s);
        var bytes = new byte[n + 1];
        System.Text.Encoding.UTF8.GetBytes(s, bytes);
        return bytes;
    }

    /// <summary>Pushes one of the functions the prelude returned.</summary>
    internal void PushPrelude(IntPtr l, string name)
    {
        lua_rawgeti(l, RegistryIndex, _preludeRef);
        PushString(l, name);
        lua_rawget(l, -2);
        lua_rotate(l, -2, 1);
        Pop(l, 1);
    }

    internal void PushNativeFunction(IntPtr l, string name, LuaNativeFunction fn)
    {
        var id = CallableRegistry.Add(new NativeFunctionCallable(name, fn));
        _ownedCallables.Add(id);
        PushCallable(l, id);
    }

    internal void PushCallable(IntPtr l, int callableId)
    {
        lua_pushinteger(l, Dispatcher.Key(Slot, callableId));
        lua_pushcclosure(l, Dispatcher.Call, 1);
    }

    internal static MethodInfo Method(string name) =>
        typeof(LuaEnv).GetMethod(name, BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic)
        ?? throw new MissingMethodException(nameof(LuaEnv), name);
}

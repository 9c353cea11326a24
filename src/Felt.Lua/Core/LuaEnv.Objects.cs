/*
 * Gives host objects an identity inside Lua. PushHostObject finds or allots a slot,
 * NewObjectUserdata writes slot and serial into a userdata and caches it, and ReleaseHandle frees
 * the slot again if the serial still matches. A filled slot is a strong reference, so the object
 * lives at least until its release or ClearObjects. InitObjects must run before the first push,
 * since it makes the userdata cache.
 */
using Felt.Lua.Binding;
using Felt.Lua.Core;
using static Felt.Lua.Native.LuaNative;

namespace Felt.Lua;

public sealed unsafe partial class LuaEnv
{
    // Host objects live in a slot table; Lua's userdata carry the slot and a serial so a late
    // __gc of an old userdata never frees a slot that a newer userdata of the same object reuses.
    private object?[] _objects = new object?[64];
    /// <summary>
    /// Parallel to _objects: the serial of the userdata that now owns the slot, 0 once released.
    /// </summary>
    private int[] _serials = new int[64];
    private readonly Stack<int> _freeSlots = new();
    private int _nextSlot = 1;
    private int _serialCounter;
    private readonly Dictionary<object, int> _slotOf = new(ReferenceEqualityComparer.Instance);
    private int _objectCacheRef;

    internal int LiveObjectCount => _slotOf.Count;

    private void InitObjects()
    {
        // Weak-valued: the userdata of each live host object, so pushing it again yields the same value.
        lua_createtable(_l, 0, 0);
        lua_createtable(_l, 0, 1);
        PushString(_l, "__mode");
        PushString(_l, "v");
        lua_rawset(_l, -3);
        lua_setmetatable(_l, -2);
        _objectCacheRef = luaL_ref(_l, RegistryIndex);
    }

    private void ClearObjects()
    {
        Array.Clear(_objects);
        _slotOf.Clear();
        _freeSlots.Clear();
    }

    /// <summary>
    /// The unsigned comparison turns a negative slot into a huge one, so one test covers both ends.
    /// </summary>
    internal object? ObjectAt(int slot) => (uint)slot < (uint)_objects.Length ? _objects[slot] : null;

    internal void PushHostObject(IntPtr l, object o)
    {
        // A boxed value has no identity worth keeping, so each push of one takes a slot and
        // userdata of its own.
        var identity = !o.GetType().IsValueType;
        if (identity && _slotOf.TryGetValue(o, out var slot))
        {
            lua_rawgeti(l, RegistryIndex, _objectCacheRef);
            if (lua_rawgeti(l, -1, slot) == TUserData)
            {
                // Swaps cache and userdata so that the pop removes the cache and leaves the
                // userdata.
                lua_rotate(l, -2, 1);
                Pop(l, 1);
                return;
            }
            // The old userdata has left the weak cache but its slot is not released yet. The
            // object keeps the slot under a new serial: if slot 5 goes from serial 9 to 12, a late
            // ReleaseHandle(5, 9) does nothing.
            Pop(l, 2);
            NewObjectUserdata(l, o, slot, ++_serialCounter);
            return;
        }
        slot = AllocSlot();
        _objects[slot] = o;
        if (identity)
        {
            _slotOf[o] = slot;
        }
        NewObjectUserdata(l, o, slot, ++_serialCounter);
    }

    private void NewObjectUserdata(IntPtr l, object o, int slot, int serial)
    {
        _serials[slot] = serial;
        var h = (UserdataHeader*)lua_newuserdatauv(l, UserdataHeader.Size, 0);
        h->Magic = UserdataHeader.MagicValue;
        h->Kind = UserdataHeader.KindObject;
        h->Value = slot;
        h->Serial = serial;
        lua_rawgeti(l, RegistryIndex, ObjectMetatable(o.GetType()));
        lua_setmetatable(l, -2);
        lua_rawgeti(l, RegistryIndex, _objectCacheRef);
        lua_pushvalue(l, -2);
        lua_rawseti(l, -2, slot);
        Pop(l, 1);
    }

    private int AllocSlot()
    {
        if (_freeSlots.Count > 0)
        {
            return _freeSlots.Pop();
        }
        var slot = _nextSlot++;
        if (slot >= _objects.Length)
        {
            // A slot indexes both arrays, so they must grow together; slot 64 is the first to
            // double them to 128.
            Array.Resize(ref _objects, _objects.Length * 2);
            Array.Resize(ref _serials, _serials.Length * 2);
        }
        return slot;
    }

    internal void ReleaseHandle(int slot, int serial)
    {
        // Zeroing the serial below also makes a second release of the same handle stop here.
        if (_disposed || (uint)slot >= (uint)_objects.Length || _serials[slot] != serial)
        {
            return;
        }
        var o = _objects[slot];
        if (o != null && !o.GetType().IsValueType)
        {
            _slotOf.Remove(o);
        }
        _objects[slot] = null;
        _serials[slot] = 0;
        _freeSlots.Push(slot);
    }

    /// <summary>The host object in the userdata at <paramref name="idx"/>, or null.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal object? HostObjectAt(IntPtr l, int idx)
    {
        var h = (UserdataHeader*)lua_touserdata(l, idx);
        // Structs stored inline carry another kind and give null here; UserdataObject boxes those.
        if (h != null && h->Magic == UserdataHeader.MagicValue && h->Kind == UserdataHeader.KindObject)
        {
            return _objects[h->Value];
        }
        return null;
    }

    private int Destroyed(LuaStack s)
    {
        var o = UserdataObject(s.State, 1);
        lua_pushboolean(s.State, o != null && (IsDestroyed?.Invoke(o) ?? false) ? 1 : 0);
        return 1;
    }

    /// <summary>
    /// Pushes the __gc function that TypeMetatable gives to types not stored inline.
    /// </summary>
    internal void PushCollector(IntPtr l)
    {
        lua_pushinteger(l, Slot);
        lua_pushcclosure(l, Dispatcher.Collect, 1);
    }
}

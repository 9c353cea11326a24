/*
 * Gives each registered unmanaged struct a small integer id and keeps the delegates that box or
 * push it when its type is known only at run time. Register writes the id into the matching
 * StructBox, then fills the id-indexed array and the type-to-id dictionary under one lock. TypeOf
 * and Box read the array without that lock, so it is replaced whole when it grows.
 */
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Felt.Lua.Binding;

/// <summary>
/// Process-wide list of unmanaged structs passed by value. Registration is global because the
/// compiled accessors that read them are shared by every environment.
/// </summary>
internal static unsafe class StructTypes
{
    private sealed record Info(Type Type, Func<IntPtr, object> Box, Action<LuaEnv, IntPtr, object> Push);

    private static Info?[] _infos = new Info?[16];
    private static readonly Dictionary<Type, int> Ids = [];
    private static readonly Lock Lock = new();

    public static bool IsInline(Type t)
    {
        lock (Lock)
        {
            return Ids.ContainsKey(t);
        }
    }

    /// <summary>
    /// The cheap tests come first because the reflected generic call needs a closed type that is
    /// allowed as a type argument.
    /// </summary>
    public static bool CanInline(Type t) =>
        t.IsValueType && !t.IsPrimitive && !t.IsEnum && !t.IsGenericTypeDefinition && !t.IsByRefLike
        && !(bool)typeof(RuntimeHelpers).GetMethod(nameof(RuntimeHelpers.IsReferenceOrContainsReferences))!
            .MakeGenericMethod(t).Invoke(null, null)!;

    public static void Register(Type t)
    {
        if (!CanInline(t))
        {
            throw new ArgumentException($"{t.FullName} is not an unmanaged struct", nameof(t));
        }
        lock (Lock)
        {
            if (Ids.ContainsKey(t))
            {
                return;
            }
            // Ids start at 1, so slot 0 stays null and an unregistered StructBox, whose Id is
            // still 0, matches no registered struct.
            var id = Ids.Count + 1;
            Type box = typeof(StructBox<>).MakeGenericType(t);
            box.GetField("Id")!.SetValue(null, id);
            var boxMethod = box.GetMethod("Box")!;
            Func<IntPtr, object> boxer = p => boxMethod.Invoke(null, [Pointer.Box((void*)p, typeof(byte*))])!;
            var push = box.GetMethod("PushBoxed")!.CreateDelegate<Action<LuaEnv, IntPtr, object>>();
            // The first 16 slots hold ids 1 to 15; id 16 grows the array to 32. The copy is filled
            // before it is published, so a reader without the lock never sees it half copied.
            if (id >= _infos.Length)
            {
                var grown = new Info?[_infos.Length * 2];
                Array.Copy(_infos, grown, _infos.Length);
                Volatile.Write(ref _infos, grown);
            }
            _infos[id] = new Info(t, boxer, push);
            Ids[t] = id;
        }
    }

    public static Type TypeOf(int id) => Volatile.Read(ref _infos)[id]!.Type;

    public static object? Box(int id, byte* payload)
    {
        var infos = Volatile.Read(ref _infos);
        // The unsigned comparison rejects negative ids and ids past the end in one test; an empty
        // slot also gives null.
        return (uint)id < (uint)infos.Length && infos[id] is { } info ? info.Box((IntPtr)payload) : null;
    }

    public static Action<LuaEnv, IntPtr, object>? BoxedPusher(Type t)
    {
        if (!t.IsValueType)
        {
            return null;
        }
        lock (Lock)
        {
            return Ids.TryGetValue(t, out var id) ? _infos[id]!.Push : null;
        }
    }
}

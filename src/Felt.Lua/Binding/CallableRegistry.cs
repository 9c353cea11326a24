namespace Felt.Lua.Binding;

/// <summary>
/// Process-wide table of callables addressed by the id in a native closure's upvalue. Member
/// callables are shared by every environment; per-environment ones are removed when it closes.
/// Reads are lock-free because envs on different threads may call at the same time.
/// </summary>
internal static class CallableRegistry
{
    private static HostCallable?[] _items = new HostCallable?[256];
    private static int _count = 1;
    private static readonly Stack<int> Free = new();
    private static readonly Lock Lock = new();

    public static int Add(HostCallable callable)
    {
        lock (Lock)
        {
            int id;
            if (Free.Count > 0)
            {
                id = Free.Pop();
            }
            else
            {
                id = _count++;
                if (id >= _items.Length)
                {
                    var grown = new HostCallable?[_items.Length * 2];
                    Array.Copy(_items, grown, _items.Length);
                    Volatile.Write(ref _items, grown);
                }
            }
            _items[id] = callable;
            return id;
        }
    }

    public static void Remove(int id)
    {
        lock (Lock)
        {
            _items[id] = null;
            Free.Push(id);
        }
    }

    public static HostCallable Get(int id) => Volatile.Read(ref _items)[id]
        ?? throw new InvalidOperationException("host function is no longer available");
}

namespace Felt.Lua.Binding;

/// <summary>
/// Process-wide table of callables addressed by the id in a native closure's upvalue. Member
/// callables are shared by every environment; per-environment ones are removed when it closes.
/// Reads are lock-free because envs on different threads may call at the same time.
/// </summary>
internal static class CallableRegistry
{
    private static HostCallable?[] s_items = new HostCallable?[256];
    private static int s_count = 1;
    private static readonly Stack<int> s_free = new();
    private static readonly Lock s_lock = new();

    public static int Add(HostCallable callable)
    {
        lock (s_lock)
        {
            int id;
            if (s_free.Count > 0)
            {
                id = s_free.Pop();
            }
            else
            {
                id = s_count++;
                if (id >= s_items.Length)
                {
                    var grown = new HostCallable?[s_items.Length * 2];
                    Array.Copy(s_items, grown, s_items.Length);
                    Volatile.Write(ref s_items, grown);
                }
            }
            s_items[id] = callable;
            return id;
        }
    }

    public static void Remove(int id)
    {
        lock (s_lock)
        {
            s_items[id] = null;
            s_free.Push(id);
        }
    }

    public static HostCallable Get(int id) => Volatile.Read(ref s_items)[id]
        ?? throw new InvalidOperationException("host function is no longer available");
}

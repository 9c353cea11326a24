namespace Felt.Lua.Core;

/// <summary>
/// Maps the small slot number carried in every native closure's upvalue back to its environment,
/// so a callback finds its env with one array read instead of a registry lookup.
/// </summary>
internal static class EnvRegistry
{
    private static LuaEnv?[] s_envs = new LuaEnv?[16];
    private static readonly Lock s_lock = new();

    public static int Add(LuaEnv env)
    {
        lock (s_lock)
        {
            for (int i = 1; i < s_envs.Length; i++)
            {
                if (s_envs[i] == null)
                {
                    s_envs[i] = env;
                    return i;
                }
            }
            var grown = new LuaEnv?[s_envs.Length * 2];
            Array.Copy(s_envs, grown, s_envs.Length);
            int slot = s_envs.Length;
            grown[slot] = env;
            Volatile.Write(ref s_envs, grown);
            return slot;
        }
    }

    public static void Remove(int slot)
    {
        lock (s_lock)
        {
            s_envs[slot] = null;
        }
    }

    public static LuaEnv Get(int slot) => Volatile.Read(ref s_envs)[slot]
        ?? throw new ObjectDisposedException(nameof(LuaEnv));
}

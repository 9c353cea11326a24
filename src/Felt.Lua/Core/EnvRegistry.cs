namespace Felt.Lua.Core;

/// <summary>
/// Maps the small slot number carried in every native closure's upvalue back to its environment,
/// so a callback finds its env with one array read instead of a registry lookup.
/// </summary>
internal static class EnvRegistry
{
    private static LuaEnv?[] _envs = new LuaEnv?[16];
    private static readonly Lock Lock = new();

    public static int Add(LuaEnv env)
    {
        lock (Lock)
        {
            for (var i = 1; i < _envs.Length; i++)
            {
                if (_envs[i] == null)
                {
                    _envs[i] = env;
                    return i;
                }
            }
            var grown = new LuaEnv?[_envs.Length * 2];
            Array.Copy(_envs, grown, _envs.Length);
            var slot = _envs.Length;
            grown[slot] = env;
            Volatile.Write(ref _envs, grown);
            return slot;
        }
    }

    public static void Remove(int slot)
    {
        lock (Lock)
        {
            _envs[slot] = null;
        }
    }

    public static LuaEnv Get(int slot) => Volatile.Read(ref _envs)[slot]
        ?? throw new ObjectDisposedException(nameof(LuaEnv));
}

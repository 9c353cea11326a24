using System.Globalization;
using Hexcore;

namespace Hexkit;

/// <summary>
/// How far the scripts may go, from the configuration section "Hexkit.Lua": <c>MemoryLimitMB</c>, the
/// memory the Lua environment may hold, and <c>CallBudgetMs</c>, how long one call from the host into a
/// script may run. 0 turns a limit off; a missing or unreadable value keeps the default.
/// </summary>
internal sealed record LuaLimits(long? MemoryLimitBytes, TimeSpan? CallBudget)
{
    public const string Section = "Hexkit.Lua";
    public const string MemoryLimitKey = "MemoryLimitMB";
    public const string CallBudgetKey = "CallBudgetMs";
    public const long DefaultMemoryLimitMB = 1024;
    public const long DefaultCallBudgetMs = 5000;

    public static LuaLimits FromConfig()
    {
        var megabytes = Read(MemoryLimitKey, DefaultMemoryLimitMB, long.MaxValue / (1024 * 1024));
        var milliseconds = Read(CallBudgetKey, DefaultCallBudgetMs, (long)TimeSpan.MaxValue.TotalMilliseconds / 2);
        return new LuaLimits(
            megabytes == 0 ? null : megabytes * 1024 * 1024,
            milliseconds == 0 ? null : TimeSpan.FromMilliseconds(milliseconds));
    }

    public void ApplyTo(Felt.Lua.LuaEnv env)
    {
        env.MemoryLimit = MemoryLimitBytes;
        env.CallBudget = CallBudget;
    }

    private static long Read(string key, long fallback, long max)
    {
        var text = AppEngine.GetConfig(Section, key, showLog: false);
        if (text is null)
        {
            return fallback;
        }

        if (long.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) && value >= 0 && value <= max)
        {
            return value;
        }

        Log.Warning("The setting [{0}] {1} = '{2}' is not a whole number from 0 up; {3} is used.", Section, key, text, fallback);
        return fallback;
    }
}

using Casino.Testing.Host;
using Hexkit;

namespace Host.Tests.Lua;

/// <summary>The Lua environment's memory limit and call budget come from the configuration, with defaults.</summary>
public sealed class LuaLimitsTests
{
    private const long MB = 1024 * 1024;

    [Theory]
    [InlineData("", 1024 * MB, 5000L, false)]
    [InlineData("MemoryLimitMB = 64\nCallBudgetMs = 250\n", 64 * MB, 250L, false)]
    [InlineData("MemoryLimitMB = 0\nCallBudgetMs = 0\n", null, null, false)]
    [InlineData("MemoryLimitMB = lots\nCallBudgetMs = -5\n", 1024 * MB, 5000L, true)]
    public void The_settings_of_the_lua_section_reach_the_environment(string settings, long? memoryLimit, long? budgetMs, bool warned)
    {
        using var sandbox = new HostSandbox(appConfigs: "[Hexkit.Lua]\nLuaPath = Lua\n" + settings);
        var env = LuaModule.Instance.ENV;

        Assert.Equal(memoryLimit, env.MemoryLimit);
        Assert.Equal(budgetMs is { } ms ? TimeSpan.FromMilliseconds(ms) : null, env.CallBudget);
        Assert.Equal(warned ? 2 : 0, sandbox.Warnings.Count(w => w.Contains("is not a whole number from 0 up", StringComparison.Ordinal)));
    }
}

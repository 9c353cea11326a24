namespace Felt.Lua.Tests.Fixtures;

public enum Mode
{
    Off = 0,
    Slow = 1,
    Fast = 5,
}

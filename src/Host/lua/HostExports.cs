using Felt;
using Hexcore;

namespace Hexkit;

/// <summary>
/// The host and engine types the scripts reach through the CS table at start-up. The window module
/// brings the full export list; these are the ones the boot and the main script need.
/// </summary>
internal static class HostExports
{
    public static readonly Type[] Types =
    [
        typeof(Log),
        typeof(Hexcore.LogLevel),
        typeof(AppEngine),
        typeof(HxResourceModule),
        typeof(AssetMapper),
        typeof(LuaModule),
        typeof(Application),
        typeof(RuntimePlatform),
        typeof(Time),
        typeof(Preferences),
        typeof(Vector2),
        typeof(Vector3),
        typeof(Color),
    ];
}

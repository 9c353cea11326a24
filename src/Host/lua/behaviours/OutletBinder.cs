using Felt;
using Felt.Lua;
using Hexcore;

namespace Hexkit;

/// <summary>
/// Binds outlet entries into a script table, by the same rules as a window's outlets. The engine's
/// component lookup matches short and full type names alike, so engine types outside the UI
/// namespace are found by their full names without a second search.
/// </summary>
internal static class OutletBinder
{
    private static readonly string SceneObjectType = typeof(SceneObject).FullName!;
    private static readonly string TransformType = typeof(Transform).FullName!;

    public static void Bind(LuaTable table, IEnumerable<OutletInfo> outlets)
    {
        foreach (var info in outlets)
        {
            if (info is null)
            {
                continue;
            }

            if (info.Object is not SceneObject so || info.ComponentType == SceneObjectType)
            {
                table[info.Name] = info.Object;
            }
            else if (info.ComponentType == TransformType)
            {
                table[info.Name] = so.transform;
            }
            else if (so.GetComponent(info.ComponentType) is { } component)
            {
                table[info.Name] = component;
            }
            else
            {
                Log.Error("Missing Component `{0}` at object `{1}` which named `{2}`", info.ComponentType, so, info.Name);
            }
        }
    }
}

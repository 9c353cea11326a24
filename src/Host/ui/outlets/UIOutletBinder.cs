using Felt;
using Felt.Lua;
using Felt.UI;
using Hexcore;

namespace Hexkit;

/// <summary>Sets each outlet entry's object (or its transform or component) into a script table under the entry's name.</summary>
internal static class UIOutletBinder
{
    private static readonly string SceneObjectTypeName = typeof(SceneObject).FullName!;
    private static readonly string TransformTypeName = typeof(Transform).FullName!;
    private static readonly string RectTransformTypeName = typeof(RectTransform).FullName!;
    private static readonly string CanvasTypeName = typeof(Canvas).FullName!;

    public static void Apply(UILuaOutlet outlet, LuaTable table) => Apply(table, outlet.OutletInfos);

    /// <summary>Binds outlet entries wherever they come from (a window's outlet list, a view behaviour's own list).</summary>
    public static void Apply(LuaTable table, IEnumerable<OutletInfo?> outlets)
    {
        foreach (var info in outlets)
        {
            if (info is null)
            {
                continue;
            }

            var obj = info.Object;
            if (obj is not SceneObject go || info.ComponentType == SceneObjectTypeName)
            {
                table[info.Name] = obj;
            }
            else if (info.ComponentType == TransformTypeName)
            {
                table[info.Name] = go.transform;
            }
            else
            {
                // The engine's lookup by name takes full and short type names alike, which covers the
                // search by full name among the object's components as well.
                SetComponent(table, info, go, go.GetComponent(info.ComponentType));
            }
        }
    }

    /// <summary>The single-outlet style: only the scene-object, transform, rectangle-transform and canvas names are known beyond a plain lookup.</summary>
    public static void ApplySingle(UILuaOutlet outlet, LuaTable table)
    {
        foreach (var info in outlet.OutletInfos)
        {
            if (info is null)
            {
                continue;
            }

            var obj = info.Object;
            if (obj is not SceneObject go || info.ComponentType == SceneObjectTypeName)
            {
                table[info.Name] = obj;
                continue;
            }

            Component? component;
            if (info.ComponentType == TransformTypeName)
            {
                component = go.transform;
            }
            else if (info.ComponentType == RectTransformTypeName)
            {
                component = go.GetComponent<RectTransform>();
            }
            else if (info.ComponentType == CanvasTypeName)
            {
                component = go.GetComponent<Canvas>();
            }
            else
            {
                component = go.GetComponent(info.ComponentType);
            }

            SetComponent(table, info, go, component);
        }
    }

    private static void SetComponent(LuaTable table, OutletInfo info, SceneObject go, Component? component)
    {
        if (component is null)
        {
            Log.Error("Missing Component `{0}` at object `{1}` which named `{2}`", info.ComponentType, go, info.Name);
            return;
        }

        table[info.Name] = component;
    }
}

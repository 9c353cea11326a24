using System.Text;
using Felt;
using Felt.Lua;
using Felt.UI;
using Hexcore;
using Hexcore.UI;
using Hexkit;

namespace Casino.Testing.Host;

/// <summary>
/// A host sandbox whose app package holds window bundles ("UI/{T}.prefab" + ".hx") and their
/// built-in scripts ("assets/Lua/UI/{T}/{T}.lua.hx"), in a run of its own: the window module, the
/// Lua module and the framework behaviours' events start afresh with it.
/// </summary>
public sealed class UIWindowBox : IDisposable
{
    public const string LuaBridgeConfig = "[Hexcore.UI]\nUIModuleBridge = Hexkit.LuaCanvasUIBridge\n";

    public UIWindowBox(IEnumerable<UIWindowContent> windows, string uiConfig = LuaBridgeConfig)
    {
        var entries = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var window in windows)
        {
            if (window.TemplateJson is not null)
            {
                var bundleName = ("ui/" + window.Name + ".prefab.hx").ToLowerInvariant();
                var builder = new AssetBundleBuilder(bundleName);
                builder.AddTemplate(window.Name + ".prefab", window.TemplateJson);
                foreach (var (asset, bytes) in window.Texts)
                {
                    builder.AddText(asset, bytes);
                }

                entries["assets/Bundles/Android/" + bundleName] = builder.Build();
            }

            if (window.Script is not null)
            {
                entries[$"assets/Lua/UI/{window.Name}/{window.Name}.lua.hx"] = Encoding.UTF8.GetBytes(window.Script);
            }
        }

        Sandbox = new HostSandbox(appConfigs: "[Hexkit.Lua]\nLuaPath = Lua\n" + uiConfig, extraEntries: entries);
        _ = HxResourceModule.Instance;
        LuaModule.Instance.ENV.Register(
        [
            typeof(UIModule), typeof(UILoadState), typeof(UIController), typeof(LuaUIController),
            typeof(Button), typeof(UIEvent), typeof(Text), typeof(SceneObject), typeof(Transform),
        ]);
        Sandbox.Player.Step();
    }

    public HostSandbox Sandbox { get; }

    public Player Player => Sandbox.Player;

    public static UIModule Module => UIModule.Instance;

    public static LuaTable Globals => LuaModule.Instance.ENV.Globals;

    /// <summary>The notes the window scripts appended to the global list "calls", in order.</summary>
    public static List<string> Calls()
    {
        var list = new List<string>();
        if (Globals["calls"] is LuaTable calls)
        {
            for (var i = 1; i <= calls.Length; i++)
            {
                list.Add((string)calls[i]!);
            }
        }

        return list;
    }

    public static void ClearCalls() => Globals["calls"] = LuaModule.Instance.ENV.NewTable();

    /// <summary>Steps until no window is loading any more (every known state loaded or given up).</summary>
    public bool StepUntilLoaded(int maxFrames = 600) =>
        Sandbox.StepUntil(() => Module.LoadingUICount == 0, maxFrames) && Sandbox.StepUntil(() => Module.LoadingUICount == 0, 2);

    public void Dispose() => Sandbox.Dispose();
}

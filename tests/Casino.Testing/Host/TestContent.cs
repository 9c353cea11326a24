/*
 * Builds the bundles and loose files that HostSandbox packs into its test app package. One
 * template is saved once by a short-lived headless player, and Template then makes each variant by
 * replacing two marks in that JSON. The standard entries are built from such variants on first use
 * and kept for the process. StandardEntries hands out a new dictionary each time, so a sandbox can
 * add or replace entries, but the byte arrays are shared and must not be changed in place. The
 * first use must come while no player is running.
 */
using System.Text;
using Felt;

namespace Casino.Testing.Host;

/// <summary>The bundles and files of the test app packages.</summary>
public static class TestContent
{
    public const string ScriptKey = "4711081500321";

    /// <summary>
    /// Both marks are replaced as raw text inside the JSON, root name first, so a name or caption
    /// with a quote or backslash would break the template.
    /// </summary>
    private const string RootMark = "__root__";
    private const string CaptionMark = "__caption__";
    /// <summary>
    /// Lazy also keeps an exception its factory throws, so a first use while a player runs makes
    /// every later use fail too.
    /// </summary>
    private static readonly Lazy<string> TemplateJson = new(SaveTemplate);
    private static readonly Lazy<Dictionary<string, byte[]>> Standard = new(BuildStandardBundles);

    /// <summary>Template JSON of one object named <paramref name="rootName"/> with a <see cref="Caption"/>.</summary>
    public static string Template(string rootName, string caption) =>
        TemplateJson.Value.Replace(RootMark, rootName, StringComparison.Ordinal).Replace(CaptionMark, caption, StringComparison.Ordinal);

    public static byte[] TemplateBundle(string bundleName, string assetName, string rootName, string caption, params string[] dependencies)
    {
        var builder = new AssetBundleBuilder(bundleName);
        foreach (var dependency in dependencies)
        {
            builder.AddDependency(dependency);
        }

        builder.AddTemplate(assetName, Template(rootName, caption));
        return builder.Build();
    }

    /// <summary>
    /// The package entries every sandbox starts from: the platform manifest and bundles under
    /// "assets/Bundles/Android/", a script, a file outside "assets/", and built-in resources.
    /// </summary>
    public static Dictionary<string, byte[]> StandardEntries() => new(Standard.Value, StringComparer.Ordinal);

    public static byte[] Text(string text) => Encoding.UTF8.GetBytes(text);

    public static string Decode(byte[] bytes) => Encoding.UTF8.GetString(bytes);

    private static Dictionary<string, byte[]> BuildStandardBundles()
    {
        // The manifest and the package differ on two names: "ui/missing.prefab.hx" is listed but
        // has no bundle, and "ui/solo.prefab.hx" has a bundle but is not listed. The dependencies
        // here repeat those given to TemplateBundle below, so change both together.
        var manifest = new AssetBundleBuilder("android");
        manifest.AddManifest(new AssetBundleManifest(new Dictionary<string, string[]>
        {
            ["ui/common.hx"] = [],
            ["ui/badge.prefab.hx"] = ["ui/common.hx"],
            ["ui/medal.prefab.hx"] = ["ui/common.hx"],
            ["ui/missing.prefab.hx"] = [],
            ["scenes/hall.hx"] = [],
            ["scenes/lobby.hx"] = [],
        }));

        var common = new AssetBundleBuilder("ui/common.hx");
        common.AddText("Readme", Text("shared"));

        const string bundles = "assets/Bundles/Android/";
        return new Dictionary<string, byte[]>(StringComparer.Ordinal)
        {
            [bundles + "Android"] = manifest.Build(),
            [bundles + "ui/common.hx"] = common.Build(),
            [bundles + "ui/badge.prefab.hx"] = TemplateBundle("ui/badge.prefab.hx", "Badge.prefab", "Badge", "built-in", "ui/common.hx"),
            [bundles + "ui/medal.prefab.hx"] = TemplateBundle("ui/medal.prefab.hx", "Medal.prefab", "Medal", "built-in", "ui/common.hx"),
            [bundles + "ui/solo.prefab.hx"] = TemplateBundle("ui/solo.prefab.hx", "Solo.prefab", "Solo", "alone"),
            [bundles + "scenes/hall.hx"] = SceneBundle("scenes/hall.hx", "Assets/Scenes/Hall.scene", "HallRoot"),
            [bundles + "scenes/lobby.hx"] = SceneBundle("scenes/lobby.hx", "Assets/Scenes/Lobby.scene", "LobbyRoot"),
            ["assets/Lua/Init.lua"] = Text("print('built-in init')"),
            ["secret.txt"] = Text("outside the assets folder"),
            ["resources/Config/Tip.txt"] = Text("a built-in tip"),
            ["resources/Lua/Hello.lua.txt"] = Text("print('hello')"),
            ["resources/UI/Tip.prefab"] = Text(Template("Tip", "from resources")),
        };
    }

    /// <summary>
    /// The scene holds a single captioned root; HallRoot and LobbyRoot tell the two scenes apart,
    /// as both captions are "scene".
    /// </summary>
    private static byte[] SceneBundle(string bundleName, string scenePath, string rootName)
    {
        var builder = new AssetBundleBuilder(bundleName);
        builder.AddScene(scenePath, Template(rootName, "scene"));
        return builder.Build();
    }

    // Templates are written by the engine itself, which needs a player for the object it saves.
    private static string SaveTemplate()
    {
        if (Player.Current is not null)
        {
            throw new InvalidOperationException("Test content is made before the test's player starts.");
        }

        // Disposed on return, so the caller can start its own player afterwards.
        using var player = Player.CreateHeadless();
        var root = new SceneObject(RootMark);
        root.AddComponent<Caption>().text = CaptionMark;
        return ObjectTemplate.Save(root);
    }
}

using System.Text;
using Felt;

namespace Host.Tests.Skeleton;

/// <summary>The three files of small skeletons: one coin picture on one page, good or faulty.</summary>
internal static class SkeletonFiles
{
    public static string Atlas(string page) => $"{page}.png\nsize: 8, 8\ncoin\nbounds: 0, 0, 8, 8\n";

    public const string Json = """
        { "skeleton": { "spine": "4.1.24" },
          "bones": [ { "name": "root" } ],
          "slots": [ { "name": "coin", "bone": "root", "attachment": "coin" } ],
          "skins": [ { "name": "default", "attachments": { "coin": { "coin": { "width": 8, "height": 8 } } } } ],
          "animations": { "spin": { "bones": { "root": { "rotate": [ { "time": 0 }, { "time": 1, "value": 360 } ] } } } } }
        """;

    /// <summary>A mesh whose triangle names a point it does not have.</summary>
    public const string Faulty = """
        { "bones": [ { "name": "root" } ],
          "slots": [ { "name": "coin", "bone": "root" } ],
          "skins": [ { "name": "default", "attachments": { "coin": { "m": { "type": "mesh", "path": "coin", "uvs": [0, 0, 1, 0, 0, 1], "triangles": [0, 1, 9], "vertices": [0, 0, 1, 0, 0, 1] } } } } ] }
        """;

    public static byte[] Png()
    {
        var t = new Texture2D(8, 8);
        var pixels = new Color32[64];
        Array.Fill(pixels, new Color32(247, 201, 72, 255));
        t.SetPixels32(pixels);
        t.Apply();
        var png = t.EncodeToPNG();
        Felt.Object.DestroyImmediate(t);
        return png;
    }

    /// <summary>Writes <c>folder/path.json</c>, <c>.atlas.txt</c> and <c>.png</c>; null leaves a file out.</summary>
    public static void Write(string folder, string path, string? json = Json, bool atlas = true, bool png = true)
    {
        var stem = Path.Combine(folder, path);
        Directory.CreateDirectory(Path.GetDirectoryName(stem)!);
        if (json is not null)
        {
            File.WriteAllText(stem + ".json", json);
        }

        if (atlas)
        {
            File.WriteAllText(stem + ".atlas.txt", Atlas(Path.GetFileName(path)));
        }

        if (png)
        {
            File.WriteAllBytes(stem + ".png", Png());
        }
    }

    /// <summary>The same three files as built-in resources of the app package.</summary>
    public static Dictionary<string, byte[]> BuiltIn(string path) => new(StringComparer.Ordinal)
    {
        ["resources/" + path + ".json"] = Encoding.UTF8.GetBytes(Json),
        ["resources/" + path + ".atlas.txt"] = Encoding.UTF8.GetBytes(Atlas(Path.GetFileName(path))),
        ["resources/" + path + ".png"] = Png(),
    };
}

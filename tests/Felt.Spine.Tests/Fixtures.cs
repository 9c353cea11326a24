namespace Felt.Spine.Tests;

/// <summary>Small skeletons written by hand over one 64 x 64 page of four 16 x 16 pictures.</summary>
internal static class Fixtures
{
    public const string AtlasText = """
        fixture.png
        size: 64, 64
        filter: Linear, Linear
        a
        bounds: 0, 0, 16, 16
        b
        bounds: 16, 0, 16, 16
        c
        bounds: 32, 0, 16, 16
        trimmed
        bounds: 48, 0, 8, 16
        offsets: 4, 0, 16, 16
        """;

    public static Texture2D Texture()
    {
        var t = new Texture2D(64, 64) { name = "fixture" };
        var pixels = new Color32[64 * 64];
        Array.Fill(pixels, new Color32(255, 255, 255, 255));
        t.SetPixels32(pixels);
        t.Apply();
        return t;
    }

    public static Atlas Atlas() => Felt.Spine.Atlas.Parse(AtlasText, "fixture.atlas", [Texture()]);

    public static SkeletonData Load(string json, float scale = 1f) => SkeletonJson.Read(json, Atlas(), scale, "fixture.json");

    /// <summary>A skeleton of the given bones, slots, skins and animations (each a JSON array or object body).</summary>
    public static string Json(string bones, string slots = "", string skins = "", string animations = "", string extra = "") => $$"""
        {
          "skeleton": { "spine": "4.2.11", "x": -50, "y": -50, "width": 100, "height": 100 },
          "bones": [ {{bones}} ],
          "slots": [ {{slots}} ],
          "skins": [ {{skins}} ],
          "events": { "hit": { "int": 1 }, "coin": {} },
          "animations": { {{animations}} }
          {{extra}}
        }
        """;
}

namespace Felt.Spine.Tests;

public sealed class LoadingTests
{
    private const string Root = """{ "name": "root" }""";

    public static TheoryData<string, string> Rejected => new()
    {
        { Fixtures.Json(Root, """{ "name": "s", "bone": "hip" }"""), "slot \"s\" names the bone \"hip\"" },
        { Fixtures.Json("""{ "name": "root" }, { "name": "leg", "parent": "hip" }"""), "bone \"leg\" names the parent \"hip\"" },
        {
            Fixtures.Json(Root, """{ "name": "s", "bone": "root" }""", """{ "name": "default", "attachments": { "s": { "m": { "type": "mesh", "path": "a", "uvs": [0, 0, 1, 0, 0, 1], "triangles": [0, 1, 3], "vertices": [0, 0, 1, 0, 0, 1] } } } }"""),
            "triangle naming point 3, but the mesh has 3 points"
        },
        {
            Fixtures.Json(Root, """{ "name": "s", "bone": "root" }""", """{ "name": "default", "attachments": { "s": { "m": { "type": "mesh", "path": "a", "uvs": [0, 0, 1, 0, 0, 1], "triangles": [0, 1, 2], "vertices": [1, 4, 0, 0, 1, 1, 0, 1, 0, 1, 1, 0, 0, 1, 1] } } } }"""),
            "weights point 0 to bone 4, but the skeleton has 1 bones"
        },
        { Fixtures.Json(Root, """{ "name": "s", "bone": "root", "attachment": "x" }""", """{ "name": "default", "attachments": { "s": { "x": { "path": "nowhere" } } } }"""), "the picture \"nowhere\"" },
        { Fixtures.Json(Root, "", "", """ "a": { "drawOrder": [ { "time": 0, "offsets": [ { "slot": "ghost", "offset": 1 } ] } ] } """), "slot \"ghost\"" },
        { Fixtures.Json(Root, """{ "name": "s", "bone": "root" }""", "", """ "a": { "drawOrder": [ { "time": 0, "offsets": [ { "slot": "s", "offset": 5 } ] } ] } """), "to place 5" },
        { Fixtures.Json(Root, "", "", """ "a": { "bones": { "root": { "wiggle": [ { "time": 0 } ] } } } """), "unknown timeline \"wiggle\"" },
        { Fixtures.Json(Root, "", "", """ "a": { "events": [ { "time": 0, "name": "boom" } ] } """), "the event \"boom\"" },
        { Fixtures.Json(Root, extra: """, "ik": [ { "name": "k", "bones": ["root"], "target": "hand" } ]"""), "IK constraint \"k\" names the bone \"hand\"" },
        { """{ "skeleton": { "spine": "3.8.99" }, "bones": [] }""", "version 3.8.99" },
        { """{ "bones": [ { "name": "root" }, """, "not valid skeleton JSON" },
        { Fixtures.Json(Root, extra: """, "ik": [ { "name": "k", "target": "root" } ]"""), "a required member is missing" },
    };

    [Theory]
    [MemberData(nameof(Rejected))]
    public void Data_that_cannot_be_posed_is_refused_naming_the_file_and_the_fault(string json, string fault)
    {
        var ex = Assert.Throws<SpineDataException>(() => Fixtures.Load(json));

        Assert.StartsWith("fixture.json: ", ex.Message, StringComparison.Ordinal);
        Assert.Contains(fault, ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Scale_at_load_scales_lengths_positions_and_mesh_points_but_not_angles()
    {
        var data = Fixtures.Load(Fixtures.Json(
            """{ "name": "root", "x": 100, "length": 50, "rotation": 30, "scaleX": 2 }""",
            """{ "name": "s", "bone": "root", "attachment": "r" }""",
            """{ "name": "default", "attachments": { "s": { "r": { "path": "a", "x": 10, "width": 200, "height": 100 } } } }"""), scale: 0.01f);
        var bone = data.FindBone("root")!;
        var region = (RegionAttachment)data.DefaultSkin!.GetAttachment(0, "r")!;

        Assert.Equal([1f, 0.5f, 30f, 2f], [bone.X, bone.Length, bone.Rotation, bone.ScaleX], new Close());
        Assert.Equal([0.1f, 2f, 1f], [region.X, region.Width, region.Height], new Close());
    }

    [Fact]
    public void The_atlas_reads_pages_regions_offsets_and_rotation()
    {
        var atlas = Atlas.Parse("""

            page.png
            size: 128, 64
            filter: Nearest, Nearest
            repeat: xy
            pma: false
            upright
            bounds: 8, 4, 20, 10
            offsets: 1, 2, 24, 16
            turned
            rotate: 90
            bounds: 40, 0, 20, 10
            old
              xy: 2, 30
              size: 6, 6
              orig: 6, 6
              offset: 0, 0
              index: 3
            """, "page.atlas", [new Texture2D(128, 64) { name = "page" }]);

        var upright = atlas.FindRegion("upright")!;
        Assert.Equal([8f / 128, 4f / 64, 28f / 128, 14f / 64], [upright.U, upright.V, upright.U2, upright.V2], new Close(1e-5f));
        Assert.Equal([1f, 2f, 24f, 16f], [upright.OffsetX, upright.OffsetY, upright.OriginalWidth, upright.OriginalHeight], new Close());

        // Packed on its side: 10 across and 20 down on the page.
        var turned = atlas.FindRegion("turned")!;
        Assert.Equal(90, turned.Degrees);
        Assert.Equal([40f / 128, 0f, 50f / 128, 20f / 64], [turned.U, turned.V, turned.U2, turned.V2], new Close(1e-5f));
        Assert.Equal(3, atlas.FindRegion("old")!.Index);
        Assert.Equal(FilterMode.Point, atlas.Pages[0].Texture!.filterMode);
        Assert.Equal(TextureWrapMode.Repeat, atlas.Pages[0].Texture!.wrapMode);
    }

    [Fact]
    public void An_atlas_page_must_name_a_texture_given()
    {
        var ex = Assert.Throws<SpineDataException>(() => Atlas.Parse(Fixtures.AtlasText, "fixture.atlas", [new Texture2D(4, 4) { name = "other" }]));

        Assert.Contains("\"fixture.png\" names no texture given (given: \"other\")", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Premultiplied_pages_are_turned_back_into_straight_alpha()
    {
        var texture = new Texture2D(1, 1) { name = "p" };
        texture.SetPixels32([new Color32(100, 50, 0, 128)]);
        texture.Apply();

        Atlas.Parse("p.png\npma: true\nr\nbounds: 0, 0, 1, 1\n", "p.atlas", [texture]);

        Assert.Equal(new Color32(199, 99, 0, 128), texture.GetPixels32()[0]);
    }

    [Fact]
    public void Whitespace_stripped_regions_keep_their_original_box()
    {
        var data = Fixtures.Load(Fixtures.Json(Root, """{ "name": "s", "bone": "root", "attachment": "trimmed" }""", """{ "name": "default", "attachments": { "s": { "trimmed": { "width": 16, "height": 16 } } } }"""));
        var region = (RegionAttachment)data.DefaultSkin!.GetAttachment(0, "trimmed")!;

        // 8 wide of 16, starting 4 in: the quad spans -4..4 around the original's centre.
        Assert.Equal([-4f, -8f, -4f, 8f, 4f, 8f, 4f, -8f], region.Offsets.ToArray(), new Close());
    }

    [Fact]
    public void What_the_runtime_reads_but_does_not_act_on_is_listed()
    {
        var data = Fixtures.Load(Fixtures.Json(Root, """{ "name": "s", "bone": "root", "dark": "102030" }""", extra: """, "physics": [ { "name": "p", "bone": "root" } ]"""));

        Assert.Equal(["dark colours (kept and keyed, not drawn)", "physics constraints"], data.Ignored);
        Assert.Equal(new Color(16 / 255f, 32 / 255f, 48 / 255f, 1f), data.FindSlot("s")!.DarkColor);
    }
}

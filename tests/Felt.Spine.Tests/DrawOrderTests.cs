namespace Felt.Spine.Tests;

public sealed class DrawOrderTests
{
    private static (Skeleton, Animation) Make()
    {
        var data = Fixtures.Load(Fixtures.Json(
            """{ "name": "root" }""",
            """
            { "name": "back", "bone": "root", "attachment": "a" },
            { "name": "middle", "bone": "root", "attachment": "b" },
            { "name": "front", "bone": "root", "attachment": "c" }
            """,
            """
            { "name": "default", "attachments": {
                "back": { "a": { "path": "a", "width": 16, "height": 16 }, "a2": { "path": "b", "width": 16, "height": 16 } },
                "middle": { "b": { "path": "b", "width": 16, "height": 16 } },
                "front": { "c": { "path": "c", "width": 16, "height": 16 } }
            } }
            """,
            """
            "shuffle": {
              "slots": { "back": { "attachment": [ { "time": 0.5, "name": "a2" }, { "time": 1, "name": null } ] } },
              "drawOrder": [ { "time": 0.5, "offsets": [ { "slot": "back", "offset": 2 } ] }, { "time": 1 } ]
            }
            """));
        return (new Skeleton(data), data.FindAnimation("shuffle")!);
    }

    [Theory]
    [InlineData(0.25f, "back middle front", "a")]
    [InlineData(0.5f, "middle front back", "a2")]
    [InlineData(0.75f, "middle front back", "a2")]
    [InlineData(1f, "back middle front", null)]
    public void Draw_order_and_attachment_keys_take_effect_from_their_time(float time, string order, string? attachment)
    {
        var (skeleton, shuffle) = Make();

        shuffle.Apply(skeleton, -1, time, false, null, 1f, MixBlend.Setup, MixDirection.In);

        Assert.Equal(order, string.Join(' ', skeleton.DrawOrder.Select(s => s.Data.Name)));
        Assert.Equal(attachment, skeleton.FindSlot("back")!.Attachment?.Name);
    }

    [Fact]
    public void Mixing_out_restores_the_setup_attachment_and_order()
    {
        var (skeleton, shuffle) = Make();
        shuffle.Apply(skeleton, -1, 0.75f, false, null, 1f, MixBlend.Setup, MixDirection.In);

        shuffle.Apply(skeleton, -1, 0.75f, false, null, 0f, MixBlend.Setup, MixDirection.Out);

        Assert.Equal("a", skeleton.FindSlot("back")!.Attachment?.Name);
        Assert.Equal("back", skeleton.DrawOrder[0].Data.Name);
    }

    [Fact]
    public void Skins_switch_attachments_of_the_same_name_and_fall_back_to_the_default_skin()
    {
        var data = Fixtures.Load(Fixtures.Json(
            """{ "name": "root" }""",
            """{ "name": "chip", "bone": "root", "attachment": "face" }, { "name": "rim", "bone": "root", "attachment": "edge" }""",
            """
            { "name": "default", "attachments": { "rim": { "edge": { "path": "c" } } } },
            { "name": "gold", "attachments": { "chip": { "face": { "path": "a" } } } },
            { "name": "ruby", "attachments": { "chip": { "face": { "path": "b" } } } }
            """));
        var skeleton = new Skeleton(data);
        Assert.Null(skeleton.FindSlot("chip")!.Attachment);

        skeleton.SetSkin("gold");
        Assert.Equal("a", ((RegionAttachment)skeleton.FindSlot("chip")!.Attachment!).Region.Name);
        skeleton.SetSkin("ruby");
        Assert.Equal("b", ((RegionAttachment)skeleton.FindSlot("chip")!.Attachment!).Region.Name);
        Assert.Equal("c", ((RegionAttachment)skeleton.FindSlot("rim")!.Attachment!).Region.Name);
        Assert.Throws<ArgumentException>(() => skeleton.SetSkin("emerald"));
    }
}

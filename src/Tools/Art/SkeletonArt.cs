using System.Text.Json;
using System.Text.Json.Nodes;
using Felt;

namespace Casino.Tools.Art;

/// <summary>
/// The game's skeleton animations, written as skeleton JSON, atlas text and one page picture each:
/// the big-win burst (scaling lettering, bouncing coins, a ray mesh that breathes, a glow that
/// follows the rays through a transform constraint, coin events), a wheel glow and a spinning chip.
/// Everything is drawn and keyed in code, so the same seed always gives the same bytes.
/// </summary>
internal static class SkeletonArt
{
    public const string Folder = "Spine";
    public const string Version = "4.2.0";
    private const string Letters = "BIGWIN";
    private const int CoinCount = 4;

    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    /// <summary>Writes every skeleton under <paramref name="folder"/>; returns the files written.</summary>
    public static IReadOnlyList<string> Write(string folder, int seed)
    {
        Directory.CreateDirectory(folder);
        var files = new List<string>();
        files.AddRange(Save(folder, "BigWin", BigWin(seed)));
        files.AddRange(Save(folder, "WheelGlow", WheelGlow()));
        files.AddRange(Save(folder, "ChipSpin", ChipSpin()));
        return files;
    }

    private static IEnumerable<string> Save(string folder, string name, (JsonObject Json, AtlasPageBuilder Page) skeleton)
    {
        var json = Path.Combine(folder, name + ".json");
        File.WriteAllText(json, skeleton.Json.ToJsonString(Indented).Replace("\r\n", "\n", StringComparison.Ordinal) + "\n");
        var atlas = Path.Combine(folder, name + ".atlas.txt");
        File.WriteAllText(atlas, skeleton.Page.AtlasText());
        var png = Path.Combine(folder, name + ".png");
        var texture = skeleton.Page.Page.ToTexture(name);
        File.WriteAllBytes(png, texture.EncodeToPNG());
        Felt.Object.DestroyImmediate(texture);
        return [json, atlas, png];
    }

    private static JsonObject Header(float width, float height) => new()
    {
        ["hash"] = "generated",
        ["spine"] = Version,
        ["x"] = -width / 2,
        ["y"] = -height / 2,
        ["width"] = width,
        ["height"] = height,
    };

    private static JsonObject Bone(string name, string? parent, float x = 0, float y = 0, float rotation = 0, float length = 0)
    {
        var b = new JsonObject { ["name"] = name };
        if (parent is not null)
        {
            b["parent"] = parent;
        }

        if (x != 0)
        {
            b["x"] = x;
        }

        if (y != 0)
        {
            b["y"] = y;
        }

        if (rotation != 0)
        {
            b["rotation"] = rotation;
        }

        if (length != 0)
        {
            b["length"] = length;
        }

        return b;
    }

    private static JsonObject Slot(string name, string bone, string? attachment, string blend = "normal", string? color = null)
    {
        var s = new JsonObject { ["name"] = name, ["bone"] = bone };
        if (attachment is not null)
        {
            s["attachment"] = attachment;
        }

        if (blend != "normal")
        {
            s["blend"] = blend;
        }

        if (color is not null)
        {
            s["color"] = color;
        }

        return s;
    }

    private static JsonObject Region(string path, float width, float height) => new() { ["path"] = path, ["width"] = width, ["height"] = height };

    private static JsonObject Key(float time, params (string Name, JsonNode? Value)[] values)
    {
        var k = new JsonObject { ["time"] = MathF.Round(time, 4) };
        foreach (var (name, value) in values)
        {
            k[name] = value;
        }

        return k;
    }

    /// <summary>The ease-out-back curve the art direction asks for, as Bezier control points in key units.</summary>
    private static JsonArray BackOut(float t0, float t1, float v0, float v1)
    {
        var d = t1 - t0;
        var span = v1 - v0;
        return [MathF.Round(t0 + (d * 0.3f), 4), MathF.Round(v0 + (span * 1.6f), 4), MathF.Round(t0 + (d * 0.6f), 4), MathF.Round(v1, 4)];
    }

    private static (JsonObject, AtlasPageBuilder) BigWin(int seed)
    {
        var random = new Random(seed);
        var page = new AtlasPageBuilder("BigWin", 512, 256);
        page.Place("glow", Glow(128, Palette.Gold), 0, 0);
        page.Place("rays", Rays(128, 16), 128, 0);
        page.Place("coin", WidgetArt.Coin(48), 256, 0);
        var letterNames = new List<string>();
        for (var i = 0; i < Letters.Length; i++)
        {
            var name = "letter-" + Letters[i];
            if (!letterNames.Contains(name))
            {
                page.Place(name, Letter(Letters[i]), letterNames.Count * 52, 136);
                letterNames.Add(name);
            }
        }

        var bones = new JsonArray { Bone("root", null), Bone("burst", "root"), Bone("glow", "root"), Bone("title", "root", y: 10) };
        var slots = new JsonArray { Slot("glow", "glow", "glow", "additive", "ffffffcc"), Slot("rays", "burst", "rays", "additive") };
        var attachments = new JsonObject
        {
            ["glow"] = new JsonObject { ["glow"] = Region("glow", 420, 420) },
            ["rays"] = new JsonObject { ["rays"] = RaysMesh(300) },
        };
        var coinSlots = new List<string>();
        for (var c = 0; c < CoinCount; c++)
        {
            var x = -150 + (c * 100) + random.Next(-12, 13);
            bones.Add(Bone($"coin{c}", "root", x: x, y: -90));
            var slot = $"coin{c}";
            slots.Add(Slot(slot, slot, "coin"));
            attachments[slot] = new JsonObject { ["coin"] = Region("coin", 48, 48) };
            coinSlots.Add(slot);
        }

        for (var i = 0; i < Letters.Length; i++)
        {
            var bone = $"letter{i}";
            bones.Add(Bone(bone, "title", x: (i - ((Letters.Length - 1) / 2f)) * 50));
            slots.Add(Slot(bone, bone, "letter-" + Letters[i]));
            attachments[bone] = new JsonObject { ["letter-" + Letters[i]] = Region("letter-" + Letters[i], 48, 64) };
        }

        var json = new JsonObject
        {
            ["skeleton"] = Header(420, 420),
            ["bones"] = bones,
            ["slots"] = slots,
            ["transform"] = new JsonArray
            {
                new JsonObject
                {
                    ["name"] = "glow-follows-rays", ["bones"] = new JsonArray("glow"), ["target"] = "burst",
                    ["mixRotate"] = 0.5f, ["mixX"] = 0, ["mixScaleX"] = 0, ["mixShearY"] = 0,
                },
            },
            ["skins"] = new JsonArray { new JsonObject { ["name"] = "default", ["attachments"] = attachments } },
            ["events"] = new JsonObject { ["coin"] = new JsonObject { ["int"] = 0 }, ["shine"] = new JsonObject() },
            ["animations"] = new JsonObject
            {
                ["burst"] = BigWinBurst(coinSlots.Count),
                ["idle"] = BigWinIdle(),
            },
        };
        return (json, page);
    }

    /// <summary>A 3 x 3 grid over the ray picture, so the middle can breathe by deform keys.</summary>
    private static JsonObject RaysMesh(float size)
    {
        var h = size / 2;
        return new JsonObject
        {
            ["type"] = "mesh",
            ["path"] = "rays",
            ["width"] = size,
            ["height"] = size,
            ["uvs"] = new JsonArray(0, 0, 0.5f, 0, 1, 0, 0, 0.5f, 0.5f, 0.5f, 1, 0.5f, 0, 1, 0.5f, 1, 1, 1),
            ["vertices"] = new JsonArray(-h, h, 0, h, h, h, -h, 0, 0, 0, h, 0, -h, -h, 0, -h, h, -h),
            ["triangles"] = new JsonArray(0, 1, 4, 0, 4, 3, 1, 2, 5, 1, 5, 4, 3, 4, 7, 3, 7, 6, 4, 5, 8, 4, 8, 7),
            ["hull"] = 8,
        };
    }

    private static JsonObject BigWinBurst(int coins)
    {
        var bonesKeys = new JsonObject
        {
            ["burst"] = new JsonObject
            {
                ["rotate"] = new JsonArray { Key(0), Key(1.5f, ("value", -90)) },
                ["scale"] = new JsonArray
                {
                    Key(0, ("x", 0), ("y", 0), ("curve", new JsonArray(0.12f, 1.3f, 0.2f, 1.3f, 0.12f, 1.3f, 0.2f, 1.3f))),
                    Key(0.3f, ("x", 1.1f), ("y", 1.1f)),
                    Key(1.5f, ("x", 1), ("y", 1)),
                },
            },
        };
        for (var i = 0; i < Letters.Length; i++)
        {
            var start = 0.2f + (i * 0.08f);
            var end = start + 0.25f;
            var curve = BackOut(start, end, 0, 1);
            bonesKeys[$"letter{i}"] = new JsonObject
            {
                ["scale"] = new JsonArray
                {
                    Key(0, ("x", 0), ("y", 0), ("curve", "stepped")),
                    Key(start, ("x", 0), ("y", 0), ("curve", new JsonArray(curve[0]!.GetValue<float>(), curve[1]!.GetValue<float>(), curve[2]!.GetValue<float>(), 1, curve[0]!.GetValue<float>(), curve[1]!.GetValue<float>(), curve[2]!.GetValue<float>(), 1))),
                    Key(end, ("x", 1), ("y", 1)),
                },
            };
        }

        var events = new JsonArray { Key(0.3f, ("name", "shine")) };
        for (var c = 0; c < coins; c++)
        {
            var up = 0.15f + (c * 0.1f);
            var top = up + 0.3f;
            var land = top + 0.35f;
            bonesKeys[$"coin{c}"] = new JsonObject
            {
                ["translate"] = new JsonArray
                {
                    Key(0, ("y", -60), ("curve", "stepped")),
                    Key(up, ("y", -60), ("curve", new JsonArray(up + 0.05f, 60, top - 0.1f, 160, up + 0.05f, 60, top - 0.1f, 160))),
                    Key(top, ("y", 160), ("curve", new JsonArray(top + 0.1f, 160, land - 0.05f, 20, top + 0.1f, 160, land - 0.05f, 20))),
                    Key(land, ("y", 0)),
                    Key(land + 0.12f, ("y", 30)),
                    Key(land + 0.24f, ("y", 0)),
                },
            };
            events.Add(Key(land, ("name", "coin"), ("int", c)));
        }

        return new JsonObject
        {
            ["bones"] = bonesKeys,
            ["slots"] = new JsonObject
            {
                ["glow"] = new JsonObject { ["alpha"] = new JsonArray { Key(0, ("value", 0)), Key(0.3f, ("value", 1)), Key(1.5f, ("value", 0.8f)) } },
            },
            ["attachments"] = new JsonObject
            {
                ["default"] = new JsonObject
                {
                    ["rays"] = new JsonObject
                    {
                        ["rays"] = new JsonObject
                        {
                            ["deform"] = new JsonArray
                            {
                                Key(0),
                                Key(0.75f, ("offset", 8), ("vertices", new JsonArray(0, 24))),
                                Key(1.5f),
                            },
                        },
                    },
                },
            },
            ["drawOrder"] = new JsonArray { Key(0.3f, ("offsets", new JsonArray { new JsonObject { ["slot"] = "glow", ["offset"] = 1 } })) },
            ["events"] = events,
        };
    }

    private static JsonObject BigWinIdle()
    {
        var bonesKeys = new JsonObject
        {
            ["burst"] = new JsonObject { ["rotate"] = new JsonArray { Key(0), Key(4, ("value", -360)) } },
        };
        for (var i = 0; i < Letters.Length; i++)
        {
            var phase = i * 0.15f;
            bonesKeys[$"letter{i}"] = new JsonObject
            {
                ["translatey"] = new JsonArray
                {
                    Key(0, ("value", 0), ("curve", new JsonArray(0.3f, 0, 0.7f, 8))),
                    Key(1 + phase, ("value", 8), ("curve", new JsonArray(1.3f + phase, 8, 1.7f + phase, 0))),
                    Key(2 + phase, ("value", 0)),
                    Key(4),
                },
            };
        }

        return new JsonObject
        {
            ["bones"] = bonesKeys,
            ["events"] = new JsonArray { Key(2, ("name", "shine")) },
        };
    }

    private static (JsonObject, AtlasPageBuilder) WheelGlow()
    {
        var page = new AtlasPageBuilder("WheelGlow", 256, 256);
        page.Place("ring", Ring(256), 0, 0);
        var json = new JsonObject
        {
            ["skeleton"] = Header(256, 256),
            ["bones"] = new JsonArray { Bone("root", null), Bone("ring", "root") },
            ["slots"] = new JsonArray { Slot("ring", "ring", "ring", "additive") },
            ["skins"] = new JsonArray { new JsonObject { ["name"] = "default", ["attachments"] = new JsonObject { ["ring"] = new JsonObject { ["ring"] = Region("ring", 256, 256) } } } },
            ["animations"] = new JsonObject
            {
                ["spin"] = new JsonObject { ["bones"] = new JsonObject { ["ring"] = new JsonObject { ["rotate"] = new JsonArray { Key(0), Key(3, ("value", -360)) } } } },
                ["pulse"] = new JsonObject
                {
                    ["slots"] = new JsonObject { ["ring"] = new JsonObject { ["alpha"] = new JsonArray { Key(0, ("value", 0.4f)), Key(0.5f, ("value", 1)), Key(1, ("value", 0.4f)) } } },
                    ["bones"] = new JsonObject { ["ring"] = new JsonObject { ["scale"] = new JsonArray { Key(0), Key(0.5f, ("x", 1.06f), ("y", 1.06f)), Key(1) } } },
                },
            },
        };
        return (json, page);
    }

    private static (JsonObject, AtlasPageBuilder) ChipSpin()
    {
        var page = new AtlasPageBuilder("ChipSpin", 128, 128);
        page.Place("chip", Chip(96), 0, 0);
        page.Place("shine", Glow(32, Palette.Cream), 96, 0);
        var json = new JsonObject
        {
            ["skeleton"] = Header(96, 96),
            ["bones"] = new JsonArray { Bone("root", null), Bone("chip", "root"), Bone("shine", "chip", x: -20, y: 20) },
            ["slots"] = new JsonArray { Slot("chip", "chip", "chip"), Slot("shine", "shine", "shine", "screen") },
            ["skins"] = new JsonArray
            {
                new JsonObject
                {
                    ["name"] = "default",
                    ["attachments"] = new JsonObject
                    {
                        ["chip"] = new JsonObject { ["chip"] = Region("chip", 96, 96) },
                        ["shine"] = new JsonObject { ["shine"] = Region("shine", 32, 32) },
                    },
                },
            },
            ["animations"] = new JsonObject
            {
                // Turning on its vertical axis: the width goes through zero and the face comes back mirrored.
                ["spin"] = new JsonObject { ["bones"] = new JsonObject { ["chip"] = new JsonObject { ["scalex"] = new JsonArray { Key(0, ("value", 1)), Key(0.3f, ("value", -1)), Key(0.6f, ("value", 1)) } } } },
                ["idle"] = new JsonObject { ["slots"] = new JsonObject { ["shine"] = new JsonObject { ["alpha"] = new JsonArray { Key(0, ("value", 0)), Key(1, ("value", 1)), Key(2, ("value", 0)) } } } },
            },
        };
        return (json, page);
    }

    private static Raster Glow(int size, Color color)
    {
        var r = new Raster(size, size);
        r.Glow(new Vector2(size / 2f, size / 2f), size / 2f, color);
        return r;
    }

    /// <summary>Alternating long and short rays from the centre, fading out.</summary>
    private static Raster Rays(int size, int count)
    {
        var r = new Raster(size, size);
        var c = size / 2f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                float dx = x + 0.5f - c, dy = y + 0.5f - c;
                var d = MathF.Sqrt((dx * dx) + (dy * dy)) / c;
                if (d >= 1)
                {
                    continue;
                }

                var angle = MathF.Atan2(dy, dx) * count / 2f;
                var ray = MathF.Pow(MathF.Abs(MathF.Cos(angle)), 6);
                var a = ray * (1 - d) * 0.9f;
                r[x, y] = ((Color)Palette.Cream).WithAlpha(a);
            }
        }

        return r;
    }

    private static Raster Letter(char letter)
    {
        var r = new Raster(48, 64);
        r.Text(Font.Default, letter.ToString(), 56, FontStyle.Bold, new Vector2(24, 32), h => Color.Lerp(Palette.GoldShadow, Palette.Gold, h));
        return r;
    }

    private static Raster Ring(int size)
    {
        var r = new Raster(size, size);
        var c = size / 2f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                float dx = x + 0.5f - c, dy = y + 0.5f - c;
                var d = MathF.Sqrt((dx * dx) + (dy * dy)) / c;
                var band = MathF.Max(0, 1 - (MathF.Abs(d - 0.82f) / 0.14f));
                var sparkle = 0.75f + (0.25f * MathF.Cos(MathF.Atan2(dy, dx) * 12));
                r[x, y] = ((Color)Palette.Gold).WithAlpha(band * band * sparkle);
            }
        }

        return r;
    }

    private static Raster Chip(int size)
    {
        var r = new Raster(size, size);
        var center = new Vector2(size / 2f, size / 2f);
        r.Circle(center, size * 0.48f, Palette.Ruby);
        for (var i = 0; i < 8; i++)
        {
            var a = Mathf.PI * 2 * i / 8;
            r.Circle(center + (new Vector2(MathF.Cos(a), MathF.Sin(a)) * size * 0.4f), size * 0.06f, Palette.Cream);
        }

        r.Circle(center, size * 0.3f, Palette.Hex(0x8E1119));
        r.Star(center, size * 0.2f, size * 0.08f, 5, Palette.Gold);
        return r;
    }
}

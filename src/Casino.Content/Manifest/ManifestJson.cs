/*
 * Turns a DownloadManifestModel into JSON text and back, and is what the model's ToJson and
 * FromJson call. Writing streams the members into a memory buffer and decodes that as UTF-8.
 * Reading goes from either public overload through one private Read, which parses, checks the root
 * and fills a new model, leaving entries to ReadAssets and single values to Text and Count. Input
 * of the wrong shape ends in a FormatException naming the problem, so no half-filled model is
 * returned. The class keeps no state between calls beyond its fixed writer options.
 */
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Casino.Content;

/// <summary>The manifest's JSON form: written compact in field order, read tolerantly.</summary>
internal static class ManifestJson
{
    private static readonly JsonWriterOptions WriterOptions = new()
    {
        // Paths may carry any letters; keeping them unescaped keeps manifests readable and diffable.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Indented = false,
    };

    /// <summary>
    /// Null strings are written as "" and a null asset list as [], so a model read back from this
    /// text has an empty list where it had null.
    /// </summary>
    public static string Write(DownloadManifestModel model)
    {
        using var buffer = new MemoryStream();
        // The writer has its own buffer and flushes it on disposal, so this block must close
        // before the stream is read below.
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            // The order of these calls is the order of the bytes: moving one changes the text, and
            // so any digest or signature over it, for an unchanged model.
            w.WriteStartObject();
            w.WriteStartArray("assets");
            foreach (var asset in model.assets ?? [])
            {
                w.WriteStartObject();
                w.WriteString("path", asset.path ?? "");
                w.WriteString("md5", asset.md5 ?? "");
                w.WriteBoolean("isCompleted", asset.isCompleted);
                if (asset.sha256 is not null)
                {
                    w.WriteString("sha256", asset.sha256);
                }

                // Absent optional members are left out, so manifests without them keep their bytes and signatures.
                if (asset.size is { } size)
                {
                    w.WriteNumber("size", size);
                }

                w.WriteEndObject();
            }

            w.WriteEndArray();
            w.WriteString("engineVersion", model.engineVersion ?? "");
            w.WriteString("packageUrl", model.packageUrl ?? "");
            w.WriteString("remoteManifestUrl", model.remoteManifestUrl ?? "");
            w.WriteString("remoteVersionUrl", model.remoteVersionUrl ?? "");
            w.WriteString("version", model.version ?? "");
            if (model.sequence is { } sequence)
            {
                w.WriteNumber("sequence", sequence);
            }

            w.WriteEndObject();
        }

        // GetBuffer hands out the stream's whole array, which can be longer than what was written,
        // so the length bounds the decoding.
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>
    /// A manifest itself nests three levels (root, assets, entry); the limit of 16 leaves room for
    /// unknown members, and deeper text is refused as not JSON.
    /// </summary>
    public static DownloadManifestModel Read(string json) => Read(() => JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 16 }));

    /// <summary>As <see cref="Read(string)"/>, from the UTF-8 bytes themselves: no text copy of a long manifest is made.</summary>
    public static DownloadManifestModel Read(ReadOnlyMemory<byte> utf8) => Read(() => JsonDocument.Parse(utf8, new JsonDocumentOptions { MaxDepth = 16 }));

    /// <summary>
    /// Takes the parse as a delegate so that it runs inside the try here, giving text and bytes the
    /// same translation of JsonException.
    /// </summary>
    private static DownloadManifestModel Read(Func<JsonDocument> parse)
    {
        JsonDocument document;
        try
        {
            document = parse();
        }
        catch (JsonException ex)
        {
            throw new FormatException("The manifest is not JSON: " + ex.Message, ex);
        }

        // The elements are views into the document and die with it; the model keeps only strings
        // and numbers taken out of them, so it can outlive this block.
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new FormatException("The manifest is not a JSON object.");
            }

            var model = new DownloadManifestModel();
            // Names match exactly, case included, and others fall through the switch. A repeated
            // member is assigned again, so the last one wins; a second "assets" replaces the first
            // list rather than adding to it.
            foreach (var member in root.EnumerateObject())
            {
                switch (member.Name)
                {
                    case "assets":
                        model.assets = ReadAssets(member.Value);
                        break;
                    case "engineVersion":
                        model.engineVersion = Text(member);
                        break;
                    case "packageUrl":
                        model.packageUrl = Text(member);
                        break;
                    case "remoteManifestUrl":
                        model.remoteManifestUrl = Text(member);
                        break;
                    case "remoteVersionUrl":
                        model.remoteVersionUrl = Text(member);
                        break;
                    case "version":
                        model.version = Text(member);
                        break;
                    case "sequence":
                        model.sequence = Count(member, "sequence");
                        break;
                }
            }

            return model;
        }
    }

    /// <summary>
    /// An explicit null gives null, as an absent member does, while [] gives an empty list.
    /// </summary>
    private static List<AssetModel>? ReadAssets(JsonElement value)
    {
        if (value.ValueKind == JsonValueKind.Null)
        {
            return null;
        }

        if (value.ValueKind != JsonValueKind.Array)
        {
            throw new FormatException("The manifest member \"assets\" is not an array.");
        }

        var list = new List<AssetModel>(value.GetArrayLength());
        // Zero-based and used only in error messages: a negative size in the second entry is
        // reported as assets[1].size.
        var index = 0;
        foreach (var item in value.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Object)
            {
                throw new FormatException($"The manifest entry assets[{index}] is not an object.");
            }

            var asset = new AssetModel();
            foreach (var member in item.EnumerateObject())
            {
                switch (member.Name)
                {
                    case "path":
                        asset.path = Text(member);
                        break;
                    case "md5":
                        asset.md5 = Text(member);
                        break;
                    case "sha256":
                        // Null must stay null here, since Text would turn it into "" and Write
                        // would then emit a sha256 member that was not there before.
                        asset.sha256 = member.Value.ValueKind == JsonValueKind.Null ? null : Text(member);
                        break;
                    case "size":
                        asset.size = Count(member, $"assets[{index}].size");
                        break;
                    case "isCompleted":
                        // Unlike the other members, this one does not accept null; leaving it out
                        // keeps false.
                        asset.isCompleted = member.Value.ValueKind switch
                        {
                            JsonValueKind.True => true,
                            JsonValueKind.False => false,
                            _ => throw new FormatException($"The manifest member assets[{index}].isCompleted is not true or false."),
                        };
                        break;
                }
            }

            list.Add(asset);
            index++;
        }

        return list;
    }

    /// <summary>A whole number of zero or more, or null; a fraction, a negative number or text is not a count.</summary>
    private static long? Count(JsonProperty member, string where)
    {
        if (member.Value.ValueKind == JsonValueKind.Null)
        {
            return null;
        }

        // The kind is tested first because TryGetInt64 throws on anything but a number. It returns
        // false for 1.5 and for 9223372036854775808, one above the largest long, so both reach the
        // exception below.
        if (member.Value.ValueKind == JsonValueKind.Number && member.Value.TryGetInt64(out var value) && value >= 0)
        {
            return value;
        }

        throw new FormatException($"The manifest member {where} is not a whole number of zero or more.");
    }

    /// <summary>
    /// Null reads as "", the same as the model's default for an absent string; numbers, booleans,
    /// arrays and objects are refused rather than converted.
    /// </summary>
    private static string Text(JsonProperty member) => member.Value.ValueKind switch
    {
        JsonValueKind.String => member.Value.GetString()!,
        JsonValueKind.Null => "",
        _ => throw new FormatException($"The manifest member \"{member.Name}\" is not a string."),
    };
}

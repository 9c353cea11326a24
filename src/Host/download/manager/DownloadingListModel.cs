using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

/// <summary>The saved download list: one element per pending package, its name, "_" and its target version.</summary>
[Serializable]
public sealed class DownloadingListModel
{
    /// <summary>Null when the saved text had no such member.</summary>
    public string?[]? packageNameList;

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Indented = false,
    };

    /// <summary>The compact form {"packageNameList":[…]}.</summary>
    public string ToJson()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteStartArray("packageNameList");
            foreach (var name in packageNameList ?? [])
            {
                w.WriteStringValue(name);
            }

            w.WriteEndArray();
            w.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>
    /// Reads a saved list; other members are ignored. An element that is not a string is kept as
    /// null, so that a reader can take the elements before it and stop there.
    /// </summary>
    /// <exception cref="FormatException">The text is not a JSON object, or the list is not an array.</exception>
    public static DownloadingListModel FromJson(string json)
    {
        try
        {
            using var document = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 8 });
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new FormatException("The saved download list is not a JSON object.");
            }

            var model = new DownloadingListModel();
            if (root.TryGetProperty("packageNameList", out var list) && list.ValueKind != JsonValueKind.Null)
            {
                if (list.ValueKind != JsonValueKind.Array)
                {
                    throw new FormatException("The saved download list member \"packageNameList\" is not an array.");
                }

                model.packageNameList = list.EnumerateArray()
                    .Select(e => e.ValueKind == JsonValueKind.String ? e.GetString() : null)
                    .ToArray();
            }

            return model;
        }
        catch (JsonException ex)
        {
            throw new FormatException("The saved download list is not JSON: " + ex.Message, ex);
        }
    }
}

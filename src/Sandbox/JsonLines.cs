using System.Text.Json;

namespace Casino.Sandbox;

/// <summary>Append-only JSON-lines files of the data root: one object per line, readable while the game runs.</summary>
internal static class JsonLines
{
    private static readonly Lock Gate = new();

    public static void Append(string file, Action<Utf8JsonWriter> writeMembers)
    {
        var line = new MemoryStream();
        using (var json = new Utf8JsonWriter(line))
        {
            json.WriteStartObject();
            json.WriteString("time", SandboxKey.Iso(DateTime.UtcNow));
            writeMembers(json);
            json.WriteEndObject();
        }

        line.WriteByte((byte)'\n');
        lock (Gate)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            using var stream = new FileStream(file, FileMode.Append, FileAccess.Write, FileShare.Read);
            line.WriteTo(stream);
        }
    }

    /// <summary>Every line's object; a torn last line (a run killed mid-write) is skipped.</summary>
    public static List<JsonElement> Read(string file)
    {
        var lines = new List<JsonElement>();
        if (!File.Exists(file))
        {
            return lines;
        }

        foreach (var text in File.ReadAllLines(file))
        {
            if (text.Length == 0)
            {
                continue;
            }

            try
            {
                using var doc = JsonDocument.Parse(text);
                lines.Add(doc.RootElement.Clone());
            }
            catch (JsonException)
            {
                continue;
            }
        }

        return lines;
    }
}

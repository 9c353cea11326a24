using System.Text;
using System.Text.Json;
using Casino.Platform;

namespace Casino.Sandbox;

/// <summary>
/// The attribution SDK on the desktop: every event is one JSON line in a file of the data root,
/// so a player or a tester can read what would have been reported.
/// </summary>
public sealed class SandboxAttribution : IAttributionSdk
{
    private readonly Lock _gate = new();

    public SandboxAttribution(string dataRoot)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataRoot);
        LogFile = Path.Combine(dataRoot, "sandbox", "attribution-events.jsonl");
    }

    /// <summary>The JSON-lines file: {"time": UTC ISO 8601, "event": name, "values": {key: value}} per line.</summary>
    public string LogFile { get; }

    public void SendEvent(string eventName, IReadOnlyDictionary<string, string> values)
    {
        ArgumentException.ThrowIfNullOrEmpty(eventName);
        ArgumentNullException.ThrowIfNull(values);
        var line = new MemoryStream();
        using (var json = new Utf8JsonWriter(line))
        {
            json.WriteStartObject();
            json.WriteString("time", DateTime.UtcNow.ToString("O", System.Globalization.CultureInfo.InvariantCulture));
            json.WriteString("event", eventName);
            json.WriteStartObject("values");
            foreach (var (key, value) in values)
            {
                json.WriteString(key, value);
            }

            json.WriteEndObject();
            json.WriteEndObject();
        }

        line.WriteByte((byte)'\n');
        lock (_gate)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(LogFile)!);
            using var file = new FileStream(LogFile, FileMode.Append, FileAccess.Write, FileShare.Read);
            line.WriteTo(file);
        }
    }

    /// <summary>The events recorded so far, oldest first.</summary>
    public IReadOnlyList<AttributionRecord> ReadEvents()
    {
        lock (_gate)
        {
            if (!File.Exists(LogFile))
            {
                return [];
            }

            var records = new List<AttributionRecord>();
            foreach (var text in File.ReadAllLines(LogFile, Encoding.UTF8))
            {
                if (text.Length == 0)
                {
                    continue;
                }

                using var doc = JsonDocument.Parse(text);
                var root = doc.RootElement;
                var values = new Dictionary<string, string>(StringComparer.Ordinal);
                foreach (var member in root.GetProperty("values").EnumerateObject())
                {
                    values[member.Name] = member.Value.GetString() ?? "";
                }

                records.Add(new AttributionRecord(
                    DateTime.Parse(root.GetProperty("time").GetString()!, System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.RoundtripKind),
                    root.GetProperty("event").GetString()!,
                    values));
            }

            return records;
        }
    }
}

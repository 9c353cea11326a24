using System.Text.Json;
using Casino.Content;

namespace Casino.Tools.Publish;

/// <summary>
/// The three configuration files the game downloads at start, kept in content/server/ and
/// published to the root of the out folder, where the content server serves them.
/// </summary>
internal static class ServerConfigFiles
{
    public const string Folder = "server";

    /// <summary>The files present, checked to be JSON: a broken one would stop every client at start.</summary>
    public static IReadOnlyList<(string Name, byte[] Bytes)> Read(string contentRoot, out IReadOnlyList<string> missing)
    {
        var found = new List<(string, byte[])>();
        var absent = new List<string>();
        foreach (var name in ConfigFileNames.All)
        {
            var path = Path.Combine(contentRoot, Folder, name);
            if (!File.Exists(path))
            {
                absent.Add(Folder + "/" + name);
                continue;
            }

            var bytes = File.ReadAllBytes(path);
            try
            {
                using var _ = JsonDocument.Parse(bytes);
            }
            catch (JsonException ex)
            {
                throw new PublishException($"{Folder}/{name} is not valid JSON: {ex.Message}", ex);
            }

            found.Add((name, bytes));
        }

        missing = absent;
        return found;
    }
}

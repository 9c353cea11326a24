using System.Text.Json;

namespace Casino.Sandbox;

/// <summary>
/// The social network's test world, from "sandbox/social/fixture.json" in the data root (copied
/// from the one the game's content ships): the app, the test profiles and their friends, and how
/// many friends one page of a friends query holds.
/// </summary>
public sealed class SocialFixture
{
    /// <summary>The built-in resource the game's content ships.</summary>
    public const string BuiltInResource = "Sandbox/SocialFixture";

    private SocialFixture(string appId, string appName, int pageSize, int lifetimeDays, List<SocialProfile> profiles)
    {
        AppId = appId;
        AppName = appName;
        FriendsPageSize = pageSize;
        TokenLifetimeDays = lifetimeDays;
        Profiles = profiles;
    }

    public string AppId { get; }

    public string AppName { get; }

    public int FriendsPageSize { get; }

    public int TokenLifetimeDays { get; }

    public IReadOnlyList<SocialProfile> Profiles { get; }

    public static SocialFixture Empty { get; } = new("", "", 25, 60, []);

    /// <summary>The fixture in <paramref name="file"/>, seeded from the app package when missing; <see cref="Empty"/> (logged) when there is none or it is broken.</summary>
    public static SocialFixture Load(string file)
    {
        if (!File.Exists(file) && Felt.Resources.Load<Felt.TextAsset>(BuiltInResource) is { } shipped)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, shipped.text);
        }

        if (!File.Exists(file))
        {
            Felt.EngineLog.LogWarning($"The sandbox social network has no test profiles: '{file}' is missing.");
            return Empty;
        }

        try
        {
            return Parse(File.ReadAllText(file));
        }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            Felt.EngineLog.LogWarning($"The sandbox social network's fixture '{file}' cannot be read ({ex.Message}); it has no test profiles.");
            return Empty;
        }
    }

    public static SocialFixture Parse(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        var profiles = new List<SocialProfile>();
        foreach (var p in root.GetProperty("profiles").EnumerateArray())
        {
            var friends = p.TryGetProperty("friends", out var f)
                ? f.EnumerateArray().Select(x => new SocialFriend(x.GetProperty("id").GetString()!, x.GetProperty("name").GetString()!, x.TryGetProperty("installed", out var i) && i.GetBoolean())).ToList()
                : [];
            profiles.Add(new SocialProfile(
                p.GetProperty("id").GetString()!,
                p.GetProperty("name").GetString()!,
                Text(p, "firstName"),
                Text(p, "lastName"),
                Text(p, "email"),
                friends,
                p.TryGetProperty("idsForBusiness", out var ids) ? ids.Clone() : default));
        }

        return new SocialFixture(
            Text(root, "appId"),
            Text(root, "appName"),
            root.TryGetProperty("friendsPageSize", out var size) ? Math.Max(1, size.GetInt32()) : 25,
            root.TryGetProperty("tokenLifetimeDays", out var days) ? Math.Max(1, days.GetInt32()) : 60,
            profiles);
    }

    private static string Text(JsonElement e, string name) => e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";
}

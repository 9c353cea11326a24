using System.Globalization;
using System.Text;
using System.Text.Json;
using Casino.Platform;

namespace Casino.Sandbox;

/// <summary>The Graph answers: the profile, friends who play (page by page with cursors) and ids for business, from the fixture.</summary>
public sealed partial class SandboxSocialNetwork
{
    public const string GraphHost = "https://graph.sandbox.invalid/v17.0";

    public void GraphGet(string query, Action<SocialResult?> completion)
    {
        ArgumentNullException.ThrowIfNull(query);
        ArgumentNullException.ThrowIfNull(completion);
        var answer = Answer(query);
        _scheduler.NextFrame(() => completion(answer));
    }

    private SocialResult Answer(string query)
    {
        var mark = query.IndexOf('?', StringComparison.Ordinal);
        var path = (mark < 0 ? query : query[..mark]).TrimEnd('/');
        var parameters = Parameters(mark < 0 ? "" : query[(mark + 1)..]);
        if (_options.Answer == SandboxAnswer.Fail)
        {
            return Failure("Network error: the social network could not be reached.", 1, "OAuthException");
        }

        if (Me() is not { } me)
        {
            return Failure("An active access token must be used to query information about the current user.", 2500, "OAuthException");
        }

        return path switch
        {
            "/me" => Success(Profile(me, Fields(parameters))),
            "/me/friends" => Success(FriendsPage(me, parameters)),
            "/me/ids_for_business" => Success(IdsForBusiness(me)),
            _ => Failure($"Unknown path components: {path}", 2500, "OAuthException"),
        };
    }

    private static Dictionary<string, object?> Profile(SocialProfile me, List<string> fields)
    {
        var all = new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["id"] = me.Id,
            ["name"] = me.Name,
            ["first_name"] = me.FirstName,
            ["last_name"] = me.LastName,
            ["email"] = me.Email,
            ["picture"] = new Dictionary<string, object?> { ["data"] = new Dictionary<string, object?> { ["url"] = PictureUrl(me.Id), ["width"] = 128, ["height"] = 128 } },
        };
        var picked = new Dictionary<string, object?>(StringComparer.Ordinal) { ["id"] = me.Id };
        foreach (var field in fields)
        {
            if (all.TryGetValue(field, out var value))
            {
                picked[field] = value;
            }
        }

        return picked;
    }

    /// <summary>
    /// The test profile's picture as the game's web images can fetch it: the entry the fixture's
    /// pictures are packed under in the app package.
    /// </summary>
    internal static string PictureUrl(string profileId) =>
        "jar:file://" + Felt.Application.dataPath + "!/resources/Sandbox/Profiles/" + Uri.EscapeDataString(profileId) + ".png";

    private Dictionary<string, object?> FriendsPage(SocialProfile me, Dictionary<string, string> parameters)
    {
        var playing = me.Friends.Where(f => f.Installed).ToList();
        var limit = parameters.TryGetValue("limit", out var l) && int.TryParse(l, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 25;
        var size = Math.Min(limit, Fixture.FriendsPageSize);
        var start = parameters.TryGetValue("after", out var after) ? Cursor(after) + 1 : 0;
        var page = playing.Skip(start).Take(size).ToList();
        var fields = Fields(parameters);
        var data = page.Select(f => (object?)Friend(f, fields)).ToList();
        var answer = new Dictionary<string, object?>(StringComparer.Ordinal) { ["data"] = data };
        if (page.Count > 0)
        {
            var last = start + page.Count - 1;
            var paging = new Dictionary<string, object?>
            {
                ["cursors"] = new Dictionary<string, object?> { ["before"] = CursorOf(start), ["after"] = CursorOf(last) },
            };
            if (last + 1 < playing.Count)
            {
                paging["next"] = GraphHost + "/me/friends?fields=" + string.Join(",", fields) + "&limit=" + limit.ToString(CultureInfo.InvariantCulture) + "&after=" + CursorOf(last);
            }

            answer["paging"] = paging;
        }

        answer["summary"] = new Dictionary<string, object?> { ["total_count"] = me.Friends.Count };
        return answer;
    }

    private static Dictionary<string, object?> Friend(SocialFriend friend, List<string> fields)
    {
        var entry = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var field in fields.Count == 0 ? ["id", "name"] : fields)
        {
            switch (field)
            {
                case "id":
                    entry["id"] = friend.Id;
                    break;
                case "name":
                    entry["name"] = friend.Name;
                    break;
                case "installed":
                    entry["installed"] = friend.Installed;
                    break;
            }
        }

        entry.TryAdd("id", friend.Id);
        return entry;
    }

    private static Dictionary<string, object?> IdsForBusiness(SocialProfile me) =>
        new(StringComparer.Ordinal)
        {
            ["data"] = me.IdsForBusiness.ValueKind == JsonValueKind.Array ? GraphJson.Parse("{\"d\":" + me.IdsForBusiness.GetRawText() + "}")["d"] : new List<object?>(),
        };

    private static SocialResult Success(Dictionary<string, object?> answer)
    {
        var raw = JsonSerializer.Serialize(answer);
        return new SocialResult { RawResult = raw, ResultDictionary = GraphJson.Parse(raw) };
    }

    private static SocialResult Failure(string message, int code, string type)
    {
        var raw = JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["error"] = new Dictionary<string, object> { ["message"] = message, ["type"] = type, ["code"] = code },
        });
        return new SocialResult { Error = message, RawResult = raw, ResultDictionary = GraphJson.Parse(raw) };
    }

    private static Dictionary<string, string> Parameters(string text)
    {
        var parameters = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var pair in text.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var eq = pair.IndexOf('=', StringComparison.Ordinal);
            var key = Uri.UnescapeDataString(eq < 0 ? pair : pair[..eq]);
            parameters[key] = eq < 0 ? "" : Uri.UnescapeDataString(pair[(eq + 1)..]);
        }

        return parameters;
    }

    private static List<string> Fields(Dictionary<string, string> parameters) =>
        parameters.TryGetValue("fields", out var f) ? f.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList() : [];

    private static string CursorOf(int index) => Convert.ToBase64String(Encoding.ASCII.GetBytes(index.ToString(CultureInfo.InvariantCulture)));

    /// <summary>The index a cursor names; a cursor that is not one of ours starts after the end, giving an empty page.</summary>
    private static int Cursor(string cursor)
    {
        try
        {
            return int.TryParse(Encoding.ASCII.GetString(Convert.FromBase64String(cursor)), NumberStyles.None, CultureInfo.InvariantCulture, out var i) ? i : int.MaxValue - 1;
        }
        catch (FormatException)
        {
            return int.MaxValue - 1;
        }
    }
}

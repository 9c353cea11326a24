using System.Globalization;
using System.Text;
using System.Text.Json;
using Casino.Platform;
using Felt;

namespace Casino.Sandbox;

/// <summary>
/// The social network on the desktop: a login sheet with the fixture's test profiles, an access
/// token signed with the network's key, Graph answers for the profile, friends (page by page) and
/// ids for business from the fixture, share and invite sheets, and app events. The session, shares,
/// invites and events stay in the data root ("sandbox/social/").
/// </summary>
public sealed partial class SandboxSocialNetwork : ISocialNetworkSdk
{
    private readonly SandboxScheduler _scheduler;
    private readonly SheetArt _art;
    private readonly SandboxOptions _options;
    private readonly SandboxKey _key;
    private readonly SocialSession _session;

    internal SandboxSocialNetwork(string dataRoot, SandboxKey key, SandboxScheduler scheduler, SheetArt art, SandboxOptions options)
    {
        Folder = Path.Combine(dataRoot, "sandbox", "social");
        Fixture = SocialFixture.Load(Path.Combine(Folder, "fixture.json"));
        _session = new SocialSession(Path.Combine(Folder, "session.json"));
        _key = key;
        _scheduler = scheduler;
        _art = art;
        _options = options;
    }

    public string Folder { get; }

    public SocialFixture Fixture { get; }

    /// <summary>The key the casino server trusts for access tokens (base64 SubjectPublicKeyInfo).</summary>
    public string PublicKey => _key.PublicKey;

    public string SharesFile => Path.Combine(Folder, "shares.jsonl");

    public string InvitesFile => Path.Combine(Folder, "invites.jsonl");

    public string AppEventsFile => Path.Combine(Folder, "app-events.jsonl");

    public bool IsInitialized { get; private set; }

    public bool IsLoggedIn => CurrentAccessToken is not null;

    public SocialAccessToken? CurrentAccessToken => _session.Current(DateTime.UtcNow);

    /// <summary>The sheet that shows (login, share or invite); null when none does.</summary>
    internal Sheet? OpenSheet { get; private set; }

    public void Init(Action onInitComplete, Action<bool> onHideUnity)
    {
        ArgumentNullException.ThrowIfNull(onInitComplete);
        _scheduler.NextFrame(() =>
        {
            IsInitialized = true;
            onInitComplete();
        });
    }

    public void ActivateApp() => JsonLines.Append(AppEventsFile, w => w.WriteString("event", "fb_mobile_activate_app"));

    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialResult?> completion)
    {
        ArgumentNullException.ThrowIfNull(permissions);
        ArgumentNullException.ThrowIfNull(completion);
        var granted = permissions.ToList();
        Ask(LoginSheet(granted, completion), answer =>
        {
            switch (answer)
            {
                case SandboxAnswer.Cancel:
                    completion(new SocialResult { Cancelled = true, RawResult = "{\"cancelled\":true}" });
                    break;
                case SandboxAnswer.Decline:
                    completion(new SocialResult { Error = "The person declined the permissions the app asked for.", RawResult = "{\"error\":\"permissions declined\"}" });
                    break;
                case SandboxAnswer.Fail:
                    completion(new SocialResult { Error = "Network error: the social network could not be reached.", RawResult = "" });
                    break;
                default:
                    if (Fixture.Profiles.Count > 0)
                    {
                        LogIn(Fixture.Profiles[0], granted, completion);
                    }
                    else
                    {
                        completion(new SocialResult { Cancelled = true, RawResult = "{\"cancelled\":true}" });
                    }

                    break;
            }
        });
    }

    public void LogOut() => _session.Clear();

    public void ShareLink(string url, string title, string description, string? picture, Action<SocialResult?> completion)
    {
        ArgumentNullException.ThrowIfNull(completion);
        Ask(ShareSheet(url ?? "", completion), answer =>
        {
            if (answer is SandboxAnswer.Approve or SandboxAnswer.Defer)
            {
                Share(url ?? "", completion);
            }
            else
            {
                completion(answer == SandboxAnswer.Fail
                    ? new SocialResult { Error = "Network error: the social network could not be reached." }
                    : new SocialResult { Cancelled = true, RawResult = "{\"cancelled\":true}" });
            }
        });
    }

    public void AppRequest(SocialAppRequest request, Action<SocialResult?> completion)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(completion);
        var recipients = Recipients(request);
        Ask(InviteSheet(request, recipients, completion), answer =>
        {
            if (answer is SandboxAnswer.Approve or SandboxAnswer.Defer)
            {
                Invite(request, recipients, completion);
            }
            else
            {
                completion(answer == SandboxAnswer.Fail
                    ? new SocialResult { Error = "Network error: the social network could not be reached." }
                    : new SocialResult { Cancelled = true, RawResult = "{\"cancelled\":true}" });
            }
        });
    }

    public void LogAppEvent(string name, float? valueToSum, IReadOnlyDictionary<string, object> parameters) =>
        JsonLines.Append(AppEventsFile, w =>
        {
            w.WriteString("event", name);
            if (valueToSum is { } sum)
            {
                w.WriteNumber("valueToSum", sum);
            }

            WriteParameters(w, parameters);
        });

    public void LogPurchase(float amount, string currency, IReadOnlyDictionary<string, object> parameters) =>
        JsonLines.Append(AppEventsFile, w =>
        {
            w.WriteString("event", "fb_mobile_purchase");
            w.WriteNumber("valueToSum", amount);
            w.WriteString("currency", currency);
            WriteParameters(w, parameters);
        });

    /// <summary>Logs in as <paramref name="profile"/>: a new signed token, kept as the session.</summary>
    internal void LogIn(SocialProfile profile, IReadOnlyList<string> permissions, Action<SocialResult?> completion)
    {
        var issued = DateTime.UtcNow;
        var expires = issued.AddDays(Fixture.TokenLifetimeDays);
        var payload = new MemoryStream();
        using (var json = new Utf8JsonWriter(payload))
        {
            json.WriteStartObject();
            json.WriteString("kind", "social-token");
            json.WriteString("userId", profile.Id);
            json.WriteString("name", profile.Name);
            json.WriteStartArray("permissions");
            foreach (var p in permissions)
            {
                json.WriteStringValue(p);
            }

            json.WriteEndArray();
            json.WriteString("issuedAt", SandboxKey.Iso(issued));
            json.WriteString("expiresAt", SandboxKey.Iso(expires));
            json.WriteString("nonce", SandboxKey.NewId());
            json.WriteString("keyId", _key.KeyId);
            json.WriteEndObject();
        }

        var token = new SocialAccessToken(_key.Compact(Encoding.UTF8.GetString(payload.ToArray())), profile.Id, permissions, expires);
        _session.Save(token);
        var raw = JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["access_token"] = token.TokenString,
            ["user_id"] = profile.Id,
            ["granted_permissions"] = permissions,
            ["declined_permissions"] = Array.Empty<string>(),
            ["expiration_timestamp"] = new DateTimeOffset(expires).ToUnixTimeSeconds(),
        });
        completion(new SocialResult { RawResult = raw, ResultDictionary = GraphJson.Parse(raw) });
    }

    /// <summary>Shows <paramref name="sheet"/> and runs <paramref name="answer"/> once: by the person's click, or by itself as the run option says.</summary>
    private void Ask(Sheet sheet, Action<SandboxAnswer> answer)
    {
        OpenSheet?.Close();
        OpenSheet = sheet;
        if (_options.Answer != SandboxAnswer.Person)
        {
            _scheduler.After(_options.AnswerDelaySeconds, () =>
            {
                if (sheet.IsOpen)
                {
                    Close(sheet);
                    answer(_options.Answer);
                }
            });
        }
    }

    private void Close(Sheet sheet)
    {
        sheet.Close();
        if (OpenSheet == sheet)
        {
            OpenSheet = null;
        }
    }

    private void Share(string url, Action<SocialResult?> completion)
    {
        var postId = (CurrentAccessToken?.UserId ?? "0") + "_" + SandboxKey.NewId()[..12];
        JsonLines.Append(SharesFile, w =>
        {
            w.WriteString("userId", CurrentAccessToken?.UserId ?? "");
            w.WriteString("url", url);
            w.WriteString("postId", postId);
        });
        var raw = JsonSerializer.Serialize(new Dictionary<string, string> { ["postId"] = postId });
        completion(new SocialResult { RawResult = raw, ResultDictionary = GraphJson.Parse(raw) });
    }

    private void Invite(SocialAppRequest request, List<SocialFriend> recipients, Action<SocialResult?> completion)
    {
        var requestId = SandboxKey.NewId()[..15];
        var to = recipients.Select(f => f.Id).ToList();
        JsonLines.Append(InvitesFile, w =>
        {
            w.WriteString("userId", CurrentAccessToken?.UserId ?? "");
            w.WriteString("request", requestId);
            w.WriteString("title", request.Title);
            w.WriteString("message", request.Message);
            w.WriteStartArray("to");
            foreach (var id in to)
            {
                w.WriteStringValue(id);
            }

            w.WriteEndArray();
        });
        var raw = JsonSerializer.Serialize(new Dictionary<string, object> { ["request"] = requestId, ["to"] = to });
        completion(new SocialResult { RawResult = raw, ResultDictionary = GraphJson.Parse(raw), RequestId = requestId, To = to });
    }

    /// <summary>Who an app request goes to: its fixed recipients, else the friends its filter picks.</summary>
    private List<SocialFriend> Recipients(SocialAppRequest request)
    {
        var friends = Me()?.Friends ?? [];
        if (request.To is { Count: > 0 } to)
        {
            return friends.Where(f => to.Contains(f.Id)).ToList();
        }

        var picked = request.Filters?.Contains("app_users") == true ? friends.Where(f => f.Installed)
            : request.Filters?.Contains("app_non_users") == true ? friends.Where(f => !f.Installed)
            : friends;
        picked = picked.Where(f => request.ExcludeIds?.Contains(f.Id) != true);
        return (request.MaxRecipients is > 0 and var max ? picked.Take(max) : picked).ToList();
    }

    private SocialProfile? Me() => CurrentAccessToken is { } token ? Fixture.Profiles.FirstOrDefault(p => p.Id == token.UserId) : null;

    private static void WriteParameters(Utf8JsonWriter w, IReadOnlyDictionary<string, object> parameters)
    {
        w.WriteStartObject("parameters");
        foreach (var (key, value) in parameters)
        {
            switch (value)
            {
                case float f:
                    w.WriteNumber(key, f);
                    break;
                case double d:
                    w.WriteNumber(key, d);
                    break;
                case int i:
                    w.WriteNumber(key, i);
                    break;
                case long l:
                    w.WriteNumber(key, l);
                    break;
                default:
                    w.WriteString(key, Convert.ToString(value, CultureInfo.InvariantCulture));
                    break;
            }
        }

        w.WriteEndObject();
    }
}

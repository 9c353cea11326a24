using System.Globalization;
using System.Text.Json;
using Casino.Host;
using Casino.Platform;
using Felt.Lua;
using Hexcore;
using Hexkit;

/// <summary>
/// The social network for the scripts: start-up, login, the token, profile and friends through
/// Graph requests, ids for business, sharing, invitations and app events. Results reach the Lua
/// table "FacebookManager" when it existed at <see cref="InitSDK"/>.
/// </summary>
public sealed partial class FacebookManager
{
    internal const string LogPrefix = "[FacebookManager] ";

    public static readonly IReadOnlyList<string> ReadPermissions = ["email", "public_profile", "user_friends"];

    public LuaEnv? luaEnv;

    public IFacebookManager? iFBMng;

    public Dictionary<string, string> installedFacebookFriends = new(StringComparer.Ordinal);

    private FacebookManager()
    {
    }

    internal static FacebookManager? s_instance
    {
        get => SocialState.Current.Manager;
        set => SocialState.Current.Manager = value;
    }

    public static FacebookManager Instance() => s_instance ??= new FacebookManager();

    public void InitSDK()
    {
        luaEnv = LuaModule.Instance.ENV;
        (iFBMng as IDisposable)?.Dispose();
        iFBMng = luaEnv?.Globals["FacebookManager"] is LuaTable table ? new FacebookManagerIFacebookManagerBridge(table) : null;
        if (Sdk() is not { } sdk)
        {
            return;
        }

        if (sdk.IsInitialized)
        {
            InitCallback();
        }
        else
        {
            sdk.Init(InitCallback, static _ => { });
        }
    }

    public void Login()
    {
        if (Sdk() is not { } sdk)
        {
            return;
        }

        if (!sdk.IsInitialized)
        {
            InitSDK();
            return;
        }

        sdk.LogInWithReadPermissions(ReadPermissions, AuthCallback);
    }

    public bool IsLogined() => Sdk(warn: false)?.IsLoggedIn ?? false;

    public void Logout()
    {
        if (Sdk(warn: false) is { IsLoggedIn: true } sdk)
        {
            sdk.LogOut();
        }
    }

    public string GetAccessToken() => Sdk(warn: false)?.CurrentAccessToken?.TokenString ?? "";

    public string GetUserId() => Sdk(warn: false)?.CurrentAccessToken?.UserId ?? "";

    public bool hasUserFriendPermission() => Sdk(warn: false)?.CurrentAccessToken is { } token && token.Permissions.Contains("user_friends");

    public void GetProfile(string strFields) => Sdk()?.GraphGet("/me?fields=" + strFields, OnProfileCallback);

    /// <summary>The profile query's completion: "status" and the answer's members as text, or the error.</summary>
    public void OnProfileCallback(SocialResult? result)
    {
        var values = new List<(string, object?)>();
        if (result is not null)
        {
            if (string.IsNullOrEmpty(result.Error))
            {
                values.Add(("status", "Success"));
                foreach (var (key, value) in result.ResultDictionary ?? new Dictionary<string, object?>())
                {
                    values.Add((key, TextOf(value)));
                }
            }
            else
            {
                values.Add(("status", "Error"));
                values.Add(("reason", result.Error));
            }
        }

        Report(iFBMng is null ? null : iFBMng.OnGetProfile, values);
    }

    public void Share(string url) => Sdk()?.ShareLink(url, "", "", null, static result =>
    {
        if (result is { Cancelled: false })
        {
            Log.Info(LogPrefix + "Share Finish");
        }
    });

    public void Share_callback_contain_cancel(string url) => Sdk()?.ShareLink(url, "", "", null, static _ => { });

    public void inviteDlg(string title, string message) =>
        Sdk()?.AppRequest(new SocialAppRequest(message, null, ["app_non_users"], null, null, "", title), static result =>
            Log.Info(LogPrefix + "Invite Finish To: {0}#{1}", result?.RequestId ?? "", string.Join(",", result?.To ?? [])));

    public void LogEvent(string logEvent, float valueToSum, string paraName, string paraValue)
    {
        if (Sdk(warn: false) is not { IsInitialized: true } sdk)
        {
            return;
        }

        Log.Info("[facebook] logEvent = {0}; paraName = {1}; paraValue = {2}", logEvent, paraName, paraValue);
        sdk.LogAppEvent(logEvent, valueToSum, new Dictionary<string, object>(StringComparer.Ordinal) { [paraName] = paraValue });
    }

    public void LogPurchase(float price, string productId)
    {
        if (Sdk(warn: false) is not { IsInitialized: true } sdk)
        {
            return;
        }

        Log.Info("[facebook] LogPurchase price = {0}; productId = {1}", price, productId);
        sdk.LogPurchase(price, "USD", new Dictionary<string, object>(StringComparer.Ordinal) { ["productId"] = productId });
        if (PurchaseEventOf(productId) is { } name)
        {
            sdk.LogAppEvent(name, price, new Dictionary<string, object>(StringComparer.Ordinal)
            {
                ["fb_currency"] = "USD",
                ["productId"] = productId,
                ["price"] = price,
            });
        }
    }

    /// <summary>The app event a product id maps to: the first rule whose text it contains.</summary>
    internal static string? PurchaseEventOf(string productId)
    {
        (string Contains, string Event)[] rules =
        [
            (".399.cat", "purchase_cat_399"),
            (".1999.bankrupt", "purchase_bankrupt_1999"),
            (".4000000chips", "purchase_store_19999"),
            (".2000000chips", "purchase_store_9999"),
            (".3999.scratcher", "purchase_scratcher_3999"),
        ];
        foreach (var (text, name) in rules)
        {
            if (productId?.Contains(text, StringComparison.Ordinal) == true)
            {
                return name;
            }
        }

        return null;
    }

    /// <summary>A value as the scripts read it: plain values as text, nested answers as their JSON.</summary>
    internal static string TextOf(object? value) => value switch
    {
        null => "",
        string s => s,
        bool b => b ? "True" : "False",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => JsonSerializer.Serialize(value),
    };

    private static ISocialNetworkSdk? Sdk(bool warn = true)
    {
        if (PlatformServices.Social is { } sdk)
        {
            return sdk;
        }

        if (warn)
        {
            PlatformServices.WarnMissing("social network SDK");
        }

        return null;
    }

    private void InitCallback()
    {
        iFBMng?.OnInit();
        if (Sdk(warn: false) is { IsInitialized: true } sdk)
        {
            sdk.ActivateApp();
        }
        else
        {
            Log.Info(LogPrefix + "Failed to Initialize the Facebook SDK");
        }
    }

    private void AuthCallback(SocialResult? result)
    {
        if (result is null)
        {
            Log.Info(LogPrefix + "Null Response");
            return;
        }

        var (status, text) = result switch
        {
            { Error: { Length: > 0 } error } => ("Error", error),
            { Cancelled: true } => ("Cancelled", "User Cancelled"),
            { RawResult.Length: 0 } => ("", "Empty Response"),
            _ => ("Success", ""),
        };

        // The raw answer carries the access token: the log gets its digest, never the text.
        Log.Info(LogPrefix + "login result: {0}", SecretDigest.Of(result.RawResult));
        Report(iFBMng is null ? null : iFBMng.OnLoginResult, [("status", status), ("result", text)]);
    }

    private void Report(Action<LuaTable>? function, List<(string Key, object? Value)> values)
    {
        if (function is null || luaEnv is null)
        {
            return;
        }

        using var table = luaEnv.NewTable();
        foreach (var (key, value) in values)
        {
            table.Set(key, value);
        }

        function(table);
    }
}

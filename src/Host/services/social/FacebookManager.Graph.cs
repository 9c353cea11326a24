using Casino.Platform;
using Felt.Lua;

/// <summary>The friend and ids-for-business queries: Graph answers read page by page into tables for the scripts.</summary>
public sealed partial class FacebookManager
{
    private const string FriendsQuery = "/me/friends?fields=installed,id,name&limit=50";

    public void GetInstalledFriend(string after)
    {
        if (string.IsNullOrEmpty(after))
        {
            installedFacebookFriends.Clear();
            Sdk()?.GraphGet(FriendsQuery, OnFriendsPage);
        }
        else
        {
            Sdk()?.GraphGet(FriendsQuery + "&after=" + after, OnFriendsPage);
        }
    }

    public void GetIdsForBusiness() => Sdk()?.GraphGet("/me/ids_for_business", OnIdsForBusiness);

    private void OnFriendsPage(SocialResult? result)
    {
        string status;
        try
        {
            status = ReadFriendsPage(result, out var next);
            if (next is not null)
            {
                GetInstalledFriend(next);
                return;
            }
        }
        catch (Exception ex) when (ex is InvalidCastException or KeyNotFoundException or NullReferenceException or FormatException)
        {
            status = "Exception";
        }

        CompleteFriends(status);
    }

    /// <summary>The page's status, with the cursor of the next page when there is one to fetch.</summary>
    private string ReadFriendsPage(SocialResult? result, out string? next)
    {
        next = null;
        if (result is null || !string.IsNullOrEmpty(result.Error) || string.IsNullOrEmpty(result.RawResult))
        {
            return "Error";
        }

        var answer = result.ResultDictionary;
        if (answer is not null && answer.TryGetValue("error", out var error) && error is string errorText)
        {
            return errorText;
        }

        if (answer is null || !answer.TryGetValue("data", out var data) || data is not IList<object?> friends)
        {
            return "emptyData";
        }

        if (friends.Count == 0)
        {
            return "Success";
        }

        foreach (var entry in friends)
        {
            var friend = (IDictionary<string, object?>)entry!;
            installedFacebookFriends[TextOf(friend["id"])] = TextOf(friend["name"]);
        }

        if (answer.TryGetValue("paging", out var paging) && paging is IDictionary<string, object?> pages && pages.ContainsKey("next"))
        {
            var cursors = (IDictionary<string, object?>)pages["cursors"]!;
            next = TextOf(cursors["after"]);
        }

        return "Success";
    }

    private void CompleteFriends(string status)
    {
        if (iFBMng is null || luaEnv is null)
        {
            return;
        }

        using var table = luaEnv.NewTable();
        if (status == "Success")
        {
            foreach (var (id, name) in installedFacebookFriends)
            {
                table.Set(id, name);
            }
        }

        iFBMng.OnGetInstalledFriends(table);
    }

    private void OnIdsForBusiness(SocialResult? result)
    {
        if (iFBMng is null || luaEnv is null)
        {
            return;
        }

        using var table = luaEnv.NewTable();
        var made = new List<LuaTable>();
        try
        {
            FillIdsForBusiness(result, table, made);
        }
        catch (Exception ex) when (ex is InvalidCastException or KeyNotFoundException or NullReferenceException or FormatException)
        {
            // A broken answer gives the scripts an empty table, as no answer does.
            table.Set("data", null);
        }

        try
        {
            iFBMng.setIdsForBusiness(table);
        }
        finally
        {
            foreach (var t in made)
            {
                t.Dispose();
            }
        }
    }

    private void FillIdsForBusiness(SocialResult? result, LuaTable table, List<LuaTable> made)
    {
        var answer = result?.ResultDictionary;
        if (answer is null || (answer.TryGetValue("error", out var error) && error is string)
            || !answer.TryGetValue("data", out var data) || data is not IList<object?> { Count: > 0 } entries)
        {
            return;
        }

        var list = New(made);
        long index = 1;
        foreach (var item in entries)
        {
            var entry = (IDictionary<string, object?>)item!;
            var row = New(made);
            row.Set("id", TextOf(entry["id"]));
            if (entry.TryGetValue("app", out var app) && app is IDictionary<string, object?> appEntry)
            {
                var appTable = New(made);
                appTable.Set("id", TextOf(appEntry["id"]));
                appTable.Set("name", TextOf(appEntry["name"]));
                row.Set("app", appTable);
            }

            list.Set(index++, row);
        }

        table.Set("data", list);
    }

    private LuaTable New(List<LuaTable> made)
    {
        var t = luaEnv!.NewTable();
        made.Add(t);
        return t;
    }
}

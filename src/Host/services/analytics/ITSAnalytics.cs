using System.Collections;
using System.Text;
using Casino.Host;
using Felt;
using Felt.Lua;
using Felt.Networking;

/// <summary>Posts a text the scripts give to a URL they name and hands the outcome to a Lua function.</summary>
public sealed class ITSAnalytics : Behaviour
{
    public ITSAnalytics() => State.Posting = this;

    public static ITSAnalytics? sInstance => State.Posting;

    private static AnalyticsState State => HostRun.Current.Player.GetOrAdd(() => new AnalyticsState());

    /// <summary>Puts the run's instance on the first scene's persistent object.</summary>
    public static ITSAnalytics AddTo(SceneObject persistentObject)
    {
        ArgumentNullException.ThrowIfNull(persistentObject);
        return persistentObject.GetComponent<ITSAnalytics>() ?? persistentObject.AddComponent<ITSAnalytics>();
    }

    public static void sendEvent(string url, string strData, LuaFunction? onPost)
    {
        var behaviour = sInstance ?? throw new InvalidOperationException("ITSAnalytics.sendEvent needs the ITSAnalytics behaviour of the first scene; none exists yet.");
        behaviour.PostData(url, strData, onPost);
    }

    public void PostData(string url, string strData, LuaFunction? onPost) => StartCoroutine(Post(url, strData, onPost));

    private static IEnumerator Post(string url, string strData, LuaFunction? onPost)
    {
        var body = Encoding.ASCII.GetBytes(strData ?? "");
        using var request = new WebRequest(url, WebRequest.MethodPost, new DownloadHandlerBuffer(), new UploadHandlerRaw(body));
        yield return request.SendWebRequest();
        var outcome = request.result == WebRequestResult.Success ? "success" : request.error ?? request.result.ToString();
        var text = request.downloadHandler?.text ?? "";
        if (onPost is not null)
        {
            onPost.Call(outcome, text);
        }
    }
}

using System.Collections;
using System.Globalization;
using Felt;
using Felt.Networking;

namespace Hexcore;

/// <summary>
/// A web load of a URL (http, https, file or jar:file). At most <see cref="MAX_WWW_COUNT"/>
/// transfers run at once (one with <see cref="HxResourceModule.LoadByQueue"/>); waiting loads start newest first.
/// </summary>
public sealed class HxWWWLoader : AbstractResourceLoader
{
    public const int MAX_WWW_COUNT = 15;

    public static int WWWLoadingCount
    {
        get => Loaders.WebLoadingCount;
        private set => Loaders.WebLoadingCount = value;
    }

    /// <summary>Loads waiting for a free transfer; the last pushed starts first.</summary>
    public static Stack<HxWWWLoader> WWWLoadersStack => Loaders.WebWaiting;

    /// <summary>Raised with the URL of every successful transfer.</summary>
    public static event Action<string>? WWWFinishCallback
    {
        add => Loaders.WebFinished += value;
        remove => Loaders.WebFinished -= value;
    }

    /// <summary>The response; null until the transfer has started.</summary>
    public WebRequest? Www { get; private set; }

    public float BeginLoadTime { get; private set; } = -1;

    public float FinishLoadTime { get; private set; } = -1;

    public static HxWWWLoader Load(string url, LoaderDelgate? callback = null) => AutoNew<HxWWWLoader>(url, callback);

    protected override void Init(string url, object?[] args)
    {
        base.Init(url, args);
        WWWLoadersStack.Push(this);
        var loaders = Loaders;
        if (loaders.WebMonitor is null || loaders.WebMonitor.isDone)
        {
            loaders.WebMonitor = null;
            loaders.WebMonitor = StartTask(WWWLoadersMonitor());
        }
    }

    protected override void DoDispose()
    {
        Www?.Dispose();
    }

    private static IEnumerator WWWLoadersMonitor()
    {
        while (WWWLoadersStack.Count > 0)
        {
            // With the resource module's load-by-queue switch on, transfers run one at a time.
            if (WWWLoadingCount >= (HxResourceModule.LoadByQueue ? 1 : MAX_WWW_COUNT))
            {
                yield return null;
                continue;
            }

            var loader = WWWLoadersStack.Pop();
            StartTask(loader.CoLoad(loader.Url));
        }

        Loaders.WebMonitor = null;
    }

    private IEnumerator CoLoad(string url)
    {
        LoadRequestLog.Request("WWW", url);
        BeginLoadTime = Time.realtimeSinceStartup;
        Www = WebRequest.Get(url);
        var operation = Www.SendWebRequest();
        WWWLoadingCount++;
        while (!operation.isDone)
        {
            Progress = Www.downloadProgress;
            yield return null;
        }

        WWWLoadingCount--;
        FinishLoadTime = Time.realtimeSinceStartup;
        Progress = 1;
        if (IsReadyDisposed)
        {
            Log.Error("[HxWWWLoader]Too early release: {0}", url);
            OnFinish(null);
            yield break;
        }

        if (Www.result == WebRequestResult.Success)
        {
            LoadRequestLog.LoadTime("WWW", url, BeginLoadTime);
            Loaders.WebFinished?.Invoke(url);
            Desc = string.Format(CultureInfo.InvariantCulture, "{0}K", (Www.downloadHandler?.data?.Length ?? 0) / 1024f);
            OnFinish(Www);
        }
        else
        {
            Log.Error("[HxWWWLoader:Error]{0} {1}", Www.error, url);
            OnFinish(null);
        }
    }
}

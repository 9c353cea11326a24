using System.Collections;
using System.Globalization;
using Casino.Content;
using Felt;
using Felt.Lua;
using Felt.Networking;
using Hexcore;
using Hexkit;

/// <summary>The configuration downloads and the messages to the scripts' "MainController" table.</summary>
public sealed partial class MainController
{
    public void SetConfigDownloadUrl(string url) => ConfigDownloadUrl = url;

    public void SetGameConfigDownloadUrl(string url) => GameConfigDownloadUrl = url;

    public void SetCollectionConfigDownloadUrl(string url) => CollectionConfigDownloadUrl = url;

    /// <summary>Downloads <paramref name="url"/> into <see cref="ConfigFileBasePath"/> + <paramref name="localPath"/>; a name leading outside the persistent data folder is refused here.</summary>
    public void DownLoadConfig(string url, string localPath) => StartCoroutine(LoadNetConfigSetting(url, localPath));

    /// <summary>Downloads one of the three configuration files, chosen by which URL <paramref name="path"/> is.</summary>
    public void DownLoadGameConfig(string path) => StartCoroutine(LoadNetConfigSetting(path, ""));

    /// <summary>The download task, not started. A local name is checked now, so the caller learns of a bad one before anything is fetched.</summary>
    public IEnumerator LoadNetConfigSetting(string path, string localPath)
    {
        ArgumentNullException.ThrowIfNull(path);
        var target = string.IsNullOrEmpty(localPath) ? null : LocalConfigTarget(localPath);
        return Download(path, target, localPath);
    }

    /// <summary>Makes the scripts' "MainController" table reachable; absent while that global is not a table.</summary>
    public void initLuaHost()
    {
        luaEnv = LuaModule.Instance.ENV;
        (iController as IDisposable)?.Dispose();
        iController = luaEnv?.Globals["MainController"] is LuaTable table ? new MainControllerIMainControllerBridge(table) : null;
    }

    /// <summary>Calls the scripts' <c>MainController:OnHostMessage({cmd, para})</c>; does nothing before <see cref="initLuaHost"/>.</summary>
    public void DispatchEventToLua(string cmd, string para)
    {
        if (iController is null)
        {
            return;
        }

        var env = (iController as LuaInterfaceBridge)?.Env ?? luaEnv;
        if (env is null)
        {
            return;
        }

        using var message = env.NewTable();
        message.Set("cmd", cmd);
        message.Set("para", para);
        iController.OnHostMessage(message);
    }

    private IEnumerator Download(string path, string? localTarget, string localPath)
    {
        var stamp = DateTime.UtcNow.Ticks.ToString(CultureInfo.InvariantCulture);
        var body = new DownloadHandlerBuffer { maxBytes = DownloadLimits.MaxConfigBytes };
        var request = new WebRequest(path + "?nocache=" + stamp, WebRequest.MethodGet, body, null);
        DownloadLimits.ApplyRate(request);
        try
        {
            yield return request.SendWebRequest();
            var text = request.downloadHandler?.text;
            if (request.result != WebRequestResult.Success || text is null)
            {
                if (DownloadLimits.StoppedByLimit(request))
                {
                    Log.Warning("ConfigSetting refused: {0} ({1})", path, request.error);
                }

                yield break;
            }

            if (IsConfigurationFile(path))
            {
                var signature = new ConfigSignature(path, stamp, request.downloadHandler!.data ?? []);
                yield return signature.Check();
                if (!signature.Accepted)
                {
                    yield break;
                }
            }

            try
            {
                Store(path, localTarget, localPath, text);
            }
            catch (Exception ex)
            {
                Log.Error("ConfigSetting error: {0}", ex.Message);
            }
        }
        finally
        {
            request.Dispose();
        }
    }

    private void Store(string path, string? localTarget, string localPath, string text)
    {
        if (localTarget is not null)
        {
            Write(localTarget, text);

            // The scripts read such files once they talk to the game server, so only then are they told.
            if (GameServiceClient.Instance is not null)
            {
                DispatchEventToLua("OnConfigDownloadCompleted", localPath);
            }

            return;
        }

        if (string.Equals(path, ConfigDownloadUrl, StringComparison.Ordinal))
        {
            Write(PersistentTarget(ServerConfigFilePath), text);
            NetServerConfigLoadEvent.Invoke();
        }
        else if (string.Equals(path, GameConfigDownloadUrl, StringComparison.Ordinal))
        {
            Write(PersistentTarget(GameConfigFilePath), text);
            NetGameConfigLoadEvent.Invoke();
        }
        else if (string.Equals(path, CollectionConfigDownloadUrl, StringComparison.Ordinal))
        {
            Write(PersistentTarget(CollectionConfigFilePath), text);
            NetCollectionConfigLoadEvent.Invoke();
        }
    }

    private static void Write(string fullPath, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(fullPath)!);
        File.WriteAllText(fullPath, text);
    }

    /// <summary>The file a script's local name stands for; refused unless it stays inside the base folder and the persistent data folder.</summary>
    private string LocalConfigTarget(string localPath)
    {
        if (string.IsNullOrEmpty(ConfigFileBasePath))
        {
            throw new InvalidOperationException(
                $"The configuration file '{localPath}' cannot be stored before the main controller has started; download it after the first frame.");
        }

        return PersistentTarget(PackagePath.Combine(ConfigFileBasePath, localPath, "configuration file"));
    }

    /// <summary>
    /// Scripts can replace the stored paths, so each target is checked to lie inside the persistent
    /// data folder where it really leads (a link in the folder must not carry a write out of it).
    /// </summary>
    private static string PersistentTarget(string fullPath) =>
        Casino.Content.RealPath.Inside(Application.persistentDataPath, fullPath)
        ?? throw new ArgumentException(
            $"The configuration file '{fullPath}' lies outside the persistent data folder '{Application.persistentDataPath}'; only files inside it are written.",
            nameof(fullPath));
}

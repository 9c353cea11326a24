using System.Collections;
using System.Text;
using Casino.Host;
using Felt;
using Felt.Lua;
using Felt.Lua.Modules.Json;
using Felt.Lua.Modules.Pb;
using Hexcore;

namespace Hexkit;

/// <summary>
/// The one Lua environment of the run: finds scripts (a downloaded copy first, else the built-in
/// one), runs them and caches what each import returned. As the framework's app module it runs
/// the main script "Init" during boot.
/// </summary>
public sealed class LuaModule : IModuleInitable
{
    private readonly Dictionary<string, object?> _importCache = new(StringComparer.Ordinal);
    private readonly LuaEnv _luaEnv;

    private LuaModule()
    {
        _luaEnv = new LuaEnv
        {
            IsDestroyed = static o => o is Felt.Object engineObject && engineObject.IsDestroyed,
        };
        PbModule.Register(_luaEnv);
        _luaEnv.RegisterModule("rapidjson", RapidJsonModule.Open);
        _luaEnv.Import = name => Import(name);
        _luaEnv.Register(LuaExportConfig.ExportedTypes);
        _luaEnv.AllowValues(LuaExportConfig.HostCallLuaList.Concat(LuaExportConfig.HostCallLuaByReflec));
        LuaLimits.FromConfig().ApplyTo(_luaEnv);
        _luaEnv.CallBudgetExceeded += static message => Log.Error("A script call was stopped: {0}", message);
        CacheMode = true;
    }

    /// <summary>The run's single module, made (with its environment) the first time it is asked for.</summary>
    public static LuaModule Instance
    {
        get => HostRun.Current.Scripts.Module ??= new LuaModule();
        set => HostRun.Current.Scripts.Module = value;
    }

    /// <summary>Whether imports are cached; earlier entries are still returned when it is off.</summary>
    public static bool CacheMode
    {
        get => HostRun.Current.Scripts.CacheMode;
        set => HostRun.Current.Scripts.CacheMode = value;
    }

    public LuaEnv ENV => _luaEnv;

    public bool IsInited { get; private set; }

    public double InitProgress => 0;

    /// <summary>Waits a frame, runs the main script "Init", and marks the module initialised.</summary>
    public IEnumerator Init()
    {
        yield return null;
        CallScript("Init");
        IsInited = true;
    }

    /// <summary>The path a script is read from: the downloaded copy when there is one, else the built-in relative path.</summary>
    public static string GetScriptPath(string scriptRelativePath)
    {
        ScriptPaths.RequireInside(scriptRelativePath);
        var downloaded = ScriptPaths.Downloaded(scriptRelativePath);
        if (File.Exists(downloaded))
        {
            return downloaded;
        }

        return ScriptPaths.BuiltIn(scriptRelativePath);
    }

    public bool HasScript(string scriptRelativePath)
    {
        if (!ScriptPaths.StaysInside(scriptRelativePath))
        {
            return false;
        }

        var path = GetScriptPath(scriptRelativePath);
        return File.Exists(path) || HxResourceModule.IsStreamingAssetsExists(path);
    }

    /// <summary>Runs a script (never cached) and returns what it returned.</summary>
    public object? CallScript(string scriptRelativePath)
    {
        if (string.IsNullOrEmpty(scriptRelativePath))
        {
            return null;
        }

        var name = AssetMapper.getFilePath(scriptRelativePath);
        ScriptPaths.RequireInside(name);
        Debuger.Assert(HasScript(name), "Not exist Lua: " + name);
        var path = GetScriptPath(name);
        var bytes = path.StartsWith(HxResourceModule.GetAppDataPath(), StringComparison.Ordinal)
            ? HxResourceModule.LoadSyncFromPersistentDataPath(ScriptPaths.DownloadedRelative(name))
            : HxResourceModule.LoadSyncFromStreamingAssets(path);
        return ExecuteScript(AssetMapper.decrptLuaByte(bytes), name);
    }

    /// <summary>Runs UTF-8 script bytes as a chunk named <paramref name="file"/>; always true.</summary>
    public bool ExecuteScript(byte[] scriptCode, out object? ret, string file = "chunk")
    {
        // "@" marks the chunk name as a file name, so messages read "UI/Login:12:" rather than [string "UI/Login"].
        var results = _luaEnv.DoBuffer(scriptCode, "@" + file);
        ret = results.Length switch
        {
            0 => null,
            1 => results[0],
            _ => results,
        };
        return true;
    }

    public object? ExecuteScript(byte[] scriptCode, string file = "chunk")
    {
        ExecuteScript(scriptCode, out var ret, file);
        return ret;
    }

    /// <summary>Runs script text (UTF-8) as a chunk; the text form of <see cref="ExecuteScript(byte[], string)"/>.</summary>
    public object? ExecuteScript(string scriptCode, string file = "chunk") => ExecuteScript(Encoding.UTF8.GetBytes(scriptCode), file);

    /// <summary>
    /// Imports by a dotted module name ("UI.Login"; leading dots climb folders, "..x.y" is "../../x/y"),
    /// cached. A name that leads outside the script folders is refused.
    /// </summary>
    public object? Import(string fileName)
    {
        var dots = 0;
        while (dots < fileName.Length && fileName[dots] == '.')
        {
            dots++;
        }

        var path = fileName.Replace('.', '/');
        if (dots > 0)
        {
            path = string.Concat(Enumerable.Repeat("../", dots)) + path[dots..];
        }

        if (!ScriptPaths.StaysInside(path))
        {
            throw new ArgumentException($"The import '{fileName}' names the script '{path}', which leads outside the script folders; imports stay inside them.");
        }

        return DoImportScript(path);
    }

    /// <summary>Imports by relative name when the script exists; otherwise logs "{name} not exist !" and gives false.</summary>
    public bool TryImport(string fileName, out object? result)
    {
        var name = AssetMapper.getFilePath(fileName);
        if (HasScript(name))
        {
            result = DoImportScript(name);
            return true;
        }

        Log.Error("{0} not exist !", name);
        result = null;
        return false;
    }

    /// <summary>The cached result of a script, running it the first time (an absent result counts as cached).</summary>
    public object? DoImportScript(string fileName)
    {
        if (_importCache.TryGetValue(fileName, out var cached))
        {
            return cached;
        }

        var value = CallScript(fileName);
        if (CacheMode)
        {
            _importCache[fileName] = value;
        }

        return value;
    }

    public bool ClearCache(string uiLuaPath) => _importCache.Remove(uiLuaPath);

    public void ClearAllCache() => _importCache.Clear();
}

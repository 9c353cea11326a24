using System.Globalization;
using Felt;
using Felt.Lua;
using Hexcore;
using Hexcore.UI;

namespace Hexkit;

/// <summary>
/// The controller every window of this program gets: it imports the window's script
/// "UI/{template}/{template}", makes or takes the script's table, binds the window's outlets into it
/// and forwards initialisation, opening and closing to the table's functions (the table first).
/// </summary>
public class LuaUIController : UIController
{
    private const string ScriptPathFormat = "UI/{0}/{0}";

    /// <summary>The arguments of the last open.</summary>
    public object?[] LastOnOpenArgs { get; private set; } = [];

    /// <summary>The window's script table; null until the script has been bound.</summary>
    public LuaTable? _luaTable { get; private set; }

    // The calls of the table bound last; set only once a binding has succeeded.
    private ScriptTable? _calls;

    /// <summary>Whether the script's table is kept between bindings: the Lua module's cache mode.</summary>
    public virtual bool IsCachedLuaTable => LuaModule.CacheMode;

    /// <summary>The relative name of the window's script.</summary>
    public string UILuaPath => string.Format(CultureInfo.InvariantCulture, ScriptPathFormat, UITemplateName);

    public override void OnInit()
    {
        base.OnInit();
        CheckInitScript(true);
    }

    public override void OnOpen(object?[] args)
    {
        args ??= [];
        LastOnOpenArgs = args;
        base.OnOpen(args);
        if (!CheckInitScript(false))
        {
            return;
        }

        var results = _calls!.Call("OnOpen", [_luaTable, .. args]);
        if (results is null)
        {
            Log.Error("Not Exists `OnOpen` in lua: {0}", UITemplateName);
            return;
        }

        DisposeAll(results);
    }

    public override void OnClose()
    {
        base.OnClose();
        if (!CheckInitScript(false))
        {
            return;
        }

        if (_calls!.Call("OnClose", _luaTable) is { } results)
        {
            DisposeAll(results);
        }
    }

    /// <summary>Forgets the table and the script's cached import, so the next binding runs the script file again.</summary>
    public void ClearLuaTableCache()
    {
        _luaTable = null;
        _calls = null;
        LuaModule.Instance.ClearCache(UILuaPath);
        Log.Warning("Reload Lua: {0}", UILuaPath);
    }

    /// <summary>Binds the window's outlets (a collection's outlets in order, else its single outlet) into <paramref name="_luaTable"/>.</summary>
    public void SetOutlet(LuaTable? _luaTable)
    {
        if (_luaTable is null)
        {
            return;
        }

        if (GetComponent<UILuaOutletCollection>() is { } collection)
        {
            foreach (var outlet in collection.UILuaOutlets)
            {
                if (outlet is not null)
                {
                    UIOutletBinder.Apply(outlet, _luaTable);
                }
            }
        }
        else if (GetComponent<UILuaOutlet>() is { } outlet)
        {
            UIOutletBinder.Apply(outlet, _luaTable);
        }
    }

    /// <summary>The binding of a second style of script table: one outlet only, no collection.</summary>
    public void SetOutletSingle(LuaTable? _luaTable)
    {
        if (_luaTable is not null && GetComponent<UILuaOutlet>() is { } outlet)
        {
            UIOutletBinder.ApplySingle(outlet, _luaTable);
        }
    }

    /// <summary>
    /// The child at <paramref name="uri"/>: its scene object when <paramref name="typeName"/> names the
    /// scene-object type, else its component of that type name; a missing child is a warning.
    /// </summary>
    public object? GetControl(string typeName, string uri, Transform? findTrans = null, bool isLog = true)
    {
        var child = (findTrans ?? transform).Find(uri);
        if (child is null)
        {
            if (isLog)
            {
                Log.Warning("Get UI<{0}> Control Error: {1}", typeName, uri);
            }

            return null;
        }

        return typeName == typeof(SceneObject).FullName || typeName == nameof(SceneObject)
            ? child.sceneObject
            : child.sceneObject.GetComponent(typeName);
    }

    /// <summary>Imports the window's script and binds it: the table (fresh from <c>new</c> when it has one), the outlets, <c>Controller</c>, then <c>OnInit</c>.</summary>
    internal bool CheckInitScript(bool showWarn)
    {
        if (!IsCachedLuaTable)
        {
            ClearLuaTableCache();
        }

        var module = LuaModule.Instance;
        object? result = null;
        var path = UILuaPath;
        if (!module.HasScript(AssetMapper.getFilePath(path)) || !module.TryImport(path, out result))
        {
            if (showWarn)
            {
                Log.Warning("Import UI Lua Script failed: {0}", path);
            }

            return false;
        }

        Debuger.Assert(result is LuaTable, "{0} Script Must Return Lua Table with functions!", UITemplateName);
        _luaTable = (LuaTable)result!;
        _calls = null;
        var moduleTable = ScriptTable.OfWindow(_luaTable);
        if (moduleTable.Call("new", this) is { } made)
        {
            _luaTable = made.Length > 0 ? made[0] as LuaTable : null;
            DisposeAll(made.Length > 0 ? made[1..] : made);
        }

        SetOutlet(_luaTable);
        var calls = _luaTable is null ? null : ReferenceEquals(_luaTable, moduleTable.Table) ? moduleTable : ScriptTable.OfWindow(_luaTable);
        Debuger.Assert(calls is not null && calls.Has("OnInit"), "Must have OnInit function - {0}", UIName);
        _luaTable!["Controller"] = this;
        _calls = calls;
        DisposeAll(calls!.Call("OnInit", _luaTable, this) ?? []);
        return true;
    }

    // Results nobody keeps give their registry references back at once rather than at the next collection.
    private static void DisposeAll(object?[] results)
    {
        foreach (var value in results)
        {
            (value as LuaReference)?.Dispose();
        }
    }
}

using IniParser.Model;
using IniParser.Parser;

namespace Hexcore;

/// <summary>The engine configuration: built-in INI defaults with the application's own text merged over them.</summary>
public sealed class EngineConfigs
{
    /// <summary>The built-in configuration.</summary>
    public const string DefaultEngineConfigs = """
        ; Framework defaults. The application's "AppConfigs" text is merged over these:
        ; keys it names replace these values, sections and keys only it has are added.

        [Hexcore]
        ; Folder of the product data, relative to the project.
        ProductRelPath = Product
        AssetBundleBuildRelPath = Product/Bundles
        StreamingBundlesFolderName = Bundles
        ; Extension of asset bundle files.
        AssetBundleExt = .hx
        ; Load assets from bundles (1) or from the built-in resources (0).
        IsLoadAssetBundle = 1
        IsEditorLoadAsset = 0

        [Hexcore.Setting]
        SettingSourcePath = Product/SettingSource
        SettingCompiledPath = Product/Setting
        SettingResourcesPath = Setting
        SettingCodeIgnorePattern = (I18N/.*)|(StringsTable.*)

        [Hexcore.UI]
        ; The bridge type the UI module drives its windows through.
        UIModuleBridge = Hexcore.UI.CanvasUIBridge
        """;

    private readonly IniData _iniData;

    public EngineConfigs(string? customConfig = null)
    {
        var parser = NewParser();
        _iniData = parser.Parse(DefaultEngineConfigs);
        if (!string.IsNullOrWhiteSpace(customConfig))
        {
            _iniData.Merge(parser.Parse(customConfig));
        }
    }

    /// <summary>
    /// The value, or null. With <paramref name="throwError"/> a missing section or key raises an
    /// error naming it; without it both give null.
    /// </summary>
    public string? GetConfig(string section, string key, bool throwError = true)
    {
        if (!_iniData.Sections.ContainsSection(section))
        {
            return throwError ? throw new KeyNotFoundException("Not found section from ini config: " + section) : null;
        }

        var data = _iniData.Sections[section];
        if (!data.ContainsKey(key))
        {
            return throwError ? throw new KeyNotFoundException($"Not found section:`{section}`, key:`{key}` config") : null;
        }

        return data[key];
    }

    public SectionDataCollection GetSections() => _iniData.Sections;

    /// <summary>The merged configuration as INI text.</summary>
    public string ToIniString() => _iniData.ToString();

    private static IniDataParser NewParser()
    {
        var parser = new IniDataParser();
        parser.Configuration.CommentString = ";";
        parser.Configuration.AllowDuplicateKeys = true;
        parser.Configuration.OverrideDuplicateKeys = true;
        parser.Configuration.AllowDuplicateSections = true;
        parser.Configuration.SkipInvalidLines = true;
        return parser;
    }
}

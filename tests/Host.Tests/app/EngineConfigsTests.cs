using Hexcore;

namespace Host.Tests.App;

public sealed class EngineConfigsTests
{
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("  \n\t ")]
    public void Blank_custom_text_leaves_the_defaults(string? custom)
    {
        var configs = new EngineConfigs(custom);
        Assert.Equal(".hx", configs.GetConfig("Hexcore", "AssetBundleExt"));
        Assert.Equal("Hexcore.UI.CanvasUIBridge", configs.GetConfig("Hexcore.UI", "UIModuleBridge"));
        Assert.Equal("(I18N/.*)|(StringsTable.*)", configs.GetConfig("Hexcore.Setting", "SettingCodeIgnorePattern"));
        Assert.Null(configs.GetConfig("Hexkit.Lua", "LuaPath", false));
    }

    [Fact]
    public void Custom_text_merges_over_the_defaults()
    {
        var configs = new EngineConfigs("""
            ; the application's configuration
            [Hexcore]
              AssetBundleExt =	.bundle
            [Hexcore.UI]
            UIModuleBridge = Hexkit.LuaCanvasUIBridge
            [Hexkit.Lua]
            LuaPath = Lua
            """);
        Assert.Equal(".bundle", configs.GetConfig("Hexcore", "AssetBundleExt"));
        Assert.Equal("Product", configs.GetConfig("Hexcore", "ProductRelPath"));
        Assert.Equal("Hexkit.LuaCanvasUIBridge", configs.GetConfig("Hexcore.UI", "UIModuleBridge"));
        Assert.Equal("Lua", configs.GetConfig("Hexkit.Lua", "LuaPath"));
        var written = new EngineConfigs(configs.ToIniString());
        Assert.Equal("Lua", written.GetConfig("Hexkit.Lua", "LuaPath"));
        Assert.Equal(".bundle", written.GetConfig("Hexcore", "AssetBundleExt"));
    }

    [Fact]
    public void Missing_sections_and_keys_throw_only_when_asked()
    {
        var configs = new EngineConfigs();
        Assert.Equal("Not found section from ini config: Nope", Assert.Throws<KeyNotFoundException>(() => configs.GetConfig("Nope", "x")).Message);
        Assert.Equal("Not found section:`Hexcore`, key:`Nope` config", Assert.Throws<KeyNotFoundException>(() => configs.GetConfig("Hexcore", "Nope")).Message);
        Assert.Null(configs.GetConfig("Nope", "x", false));
        Assert.Contains(configs.GetSections(), s => s.SectionName == "Hexcore.Setting");
    }
}

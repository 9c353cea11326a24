using Felt;
using Hexcore;
using Hexkit;

namespace Host.Tests.LuaExports;

public sealed class ExportListTests : IDisposable
{
    private readonly LuaExportsFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    public static TheoryData<Type> Exported() => new(LuaExportConfig.ExportedTypes);

    [Theory]
    [MemberData(nameof(Exported))]
    public void Every_exported_type_is_reached_by_full_name_and_its_short_name_by_its_first_holder(Type type)
    {
        _fx.Env.Globals["probeName"] = FullPath(type);
        _fx.Env.Globals["probeShort"] = ShortName(type);
        _fx.Lua("""
            local t = CS
            for part in string.gmatch(probeName, '[^.]+') do t = t[part] end
            byFull = typeof(t)
            byShort = typeof(CS[probeShort])
            """);
        var owner = LuaExportConfig.ExportedTypes.First(t => ShortName(t) == ShortName(type));
        Assert.Same(type, _fx.Env.Globals["byFull"]);
        Assert.Same(owner, _fx.Env.Globals["byShort"]);
    }

    [Theory]
    [InlineData("CS.Hexcore.HxWWWLoader")]
    [InlineData("CS.HxWWWLoader")]
    [InlineData("CS.Hexcore.AbstractResourceLoader")]
    [InlineData("CS.Hexkit.ScriptPaths")]
    [InlineData("CS.Hexcore.Debuger")]
    [InlineData("CS.Felt.Player")]
    [InlineData("CS.Player")]
    [InlineData("CS.Felt.Lua.LuaEnv")]
    [InlineData("CS.System.IO.File")]
    [InlineData("CS.File")]
    [InlineData("CS.System.Type")]
    public void Host_types_that_are_not_exported_give_nil(string path)
    {
        _fx.Env.Globals["probeName"] = path;
        Assert.Equal(true, _fx.Lua("""
            local t = _G
            for part in string.gmatch(probeName, '[^.]+') do
              if t == nil then return true end
              t = t[part]
            end
            return t == nil
            """));
    }

    [Fact]
    public void Listed_value_types_are_copied_on_assignment_and_framework_classes_work_from_lua()
    {
        Assert.All(LuaExportConfig.LuaCallHostStruct, t => Assert.True(t.IsValueType));
        Assert.Equal(1.0, Convert.ToDouble(_fx.Lua("""
            local a = CS.Vector3(1, 2, 3)
            local o = CS.SceneObject('holder')
            o.transform.localPosition = a
            a.x = 5
            return o.transform.localPosition.x
            """), System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal("1,250,000", _fx.Lua("return CS.Hexcore.HxTool.NumberFormatTo3(1250000, ',')"));
        Assert.Equal("kept", _fx.Lua("CS.Cookie.Set('k', 'kept'); return CS.Hexkit.Cookie.Get('k')"));
        Assert.Equal(true, _fx.Lua("local s = CS.CCoroutineState(); s.IsOk = true; s.Param = 'p'; return s.IsOk and s.Param == 'p'"));
    }

    [Fact]
    public void FindType_finds_exported_types_only()
    {
        Assert.Same(typeof(HxTool), HxTool.FindType("Hexcore.HxTool"));
        Assert.Same(typeof(SceneObject), HxTool.FindType("Felt.SceneObject"));
        Assert.Null(HxTool.FindType("System.IO.File"));
        Assert.Null(HxTool.FindType("Felt.Player"));
        Assert.Equal(true, _fx.Lua("return CS.HxTool.FindType('System.Diagnostics.Process') == nil"));
    }

    [Fact]
    public void Config_helpers_and_black_list()
    {
        Assert.Empty(LuaExportConfig.BlackListedMembers());
        Assert.NotSame(LuaExportConfig.LuaCallHostUI, LuaExportConfig.LuaCallHostUI);
        Assert.Empty(LuaExportConfig.LuaCallHostUI);
        var hexcore = LuaExportConfig.AddNameSpaceClass<LuaModule>("Hexcore");
        Assert.Contains(typeof(HxTool), hexcore);
        Assert.Contains(typeof(HxAsync), hexcore);
        Assert.DoesNotContain(typeof(LuaModule), hexcore);
        Assert.DoesNotContain(typeof(AssetMapper), hexcore);
        Assert.Contains(typeof(Felt.UI.Image), LuaExportConfig.AddNameSpaceClass<SceneObject>("Felt"));
    }

    private static string ShortName(Type t)
    {
        var tick = t.Name.IndexOf('`', StringComparison.Ordinal);
        return tick < 0 ? t.Name : t.Name[..tick];
    }

    private static string FullPath(Type t) => string.IsNullOrEmpty(t.Namespace) ? ShortName(t) : t.Namespace + "." + ShortName(t);
}

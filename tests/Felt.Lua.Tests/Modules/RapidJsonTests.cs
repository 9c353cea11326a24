namespace Felt.Lua.Tests.Modules;

public class RapidJsonTests : IDisposable
{
    private readonly LuaEnv _env = new();

    public RapidJsonTests()
    {
        _env.RegisterModule(Felt.Lua.Modules.Json.RapidJsonModule.Name, Felt.Lua.Modules.Json.RapidJsonModule.Open);
        _env.DoString("json = require('rapidjson')");
    }

    public void Dispose()
    {
        _env.Dispose();
        GC.SuppressFinalize(this);
    }

    private object? Run(string code) => _env.DoString(code) is { Length: > 0 } r ? r[0] : null;

    [Theory]
    [InlineData("{}")]
    [InlineData("[]")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"a\":[]}")]
    [InlineData("[{},[],{\"x\":{}}]")]
    [InlineData("[1,-2,9007199254740993,1.5,-0.25]")]
    [InlineData("[true,false,null,\"s\"]")]
    [InlineData("\"h\\u00e9\\n\\\"q\\\"\"")]
    [InlineData("{\"k\":\"héllo ✓\"}")]
    [InlineData("42")]
    [InlineData("null")]
    public void RoundTripsKeepShapeAndNumberKinds(string json) =>
        Assert.Equal(json.Replace("\\u00e9", "é"), Run($"return json.encode(json.decode([==[{json}]==]))"));

    [Fact]
    public void DecodedValuesAreLuaValues()
    {
        var r = _env.DoString(@"
            local t = json.decode('{""n"":3,""f"":3.0,""list"":[10,20],""none"":null,""o"":{}}')
            return math.type(t.n), math.type(t.f), t.list[2], t.none == json.null, json.null() == json.null,
                   json.isarray(t.list), json.isobject(t.o), #t.list");
        Assert.Equal(["integer", "float", 20L, true, true, true, true, 2L], r);
    }

    [Theory]
    [InlineData("return json.encode({})", "{}")]
    [InlineData("return json.encode({}, { empty_table_as_array = true })", "[]")]
    [InlineData("return json.encode(json.array())", "[]")]
    [InlineData("return json.encode(json.object({1, 2}))", "{\"1\":1,\"2\":2}")]
    [InlineData("return json.encode({ b = 1, a = 2, c = { z = 1, y = 2 } }, { sort_keys = true })", "{\"a\":2,\"b\":1,\"c\":{\"y\":2,\"z\":1}}")]
    [InlineData("return json.encode({ a = { 1 } }, { pretty = true, sort_keys = true })", "{\n    \"a\": [\n        1\n    ]\n}")]
    [InlineData("return json.encode({ [1] = 'a', [3] = 'c' })", "{\"1\":\"a\",\"3\":\"c\"}")]
    [InlineData("return json.encode({ x = json.null })", "{\"x\":null}")]
    public void EncodeOptionsAndMarkers(string code, string expected) => Assert.Equal(expected, Run(code));

    [Theory]
    [InlineData("json.encode({ f = print })", "unsupported value type : function")]
    [InlineData("json.encode({ [true] = 1 })", "unsupported key type : boolean")]
    [InlineData("json.encode(0/0)", "unsupported number")]
    [InlineData("local t = {} t.t = t json.encode(t)", "nesting is too deep")]
    [InlineData("json.encode({{{}}}, { max_depth = 2 })", "nesting is too deep")]
    public void UnsupportedValuesRaiseErrors(string code, string message) =>
        Assert.Contains(message, Assert.Throws<LuaException>(() => _env.DoString(code)).Message);

    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("[1,]")]
    [InlineData("{\"a\" 1}")]
    [InlineData("[1] [2]")]
    [InlineData("nul")]
    [InlineData("\"unterminated")]
    [InlineData("1e999")]
    [InlineData("{\"a\":1,}")]
    public void MalformedInputGivesNilAndAMessage(string json)
    {
        _env.Globals.Set("input", json);
        var r = _env.DoString("return json.decode(input)");
        Assert.Null(r[0]);
        Assert.Matches(@"\(\d+\)$", (string)r[1]!);
    }

    [Fact]
    public void RandomTextGivesNilOrAValue()
    {
        var random = new Random(99);
        const string alphabet = "{}[]\",:0123456789.eE-+truefalsn \\u";
        using var decode = (LuaFunction)_env.DoString("return function(s) local v, e = json.decode(s) return v == nil and e ~= nil end")[0]!;
        var refused = 0;
        for (var i = 0; i < 3000; i++)
        {
            var text = new string([.. Enumerable.Range(0, random.Next(1, 30)).Select(_ => alphabet[random.Next(alphabet.Length)])]);
            if (decode.Call(text)[0] is true)
            {
                refused++;
            }
        }
        Assert.InRange(refused, 2000, 3000);
    }

    [Fact]
    public void DeepNestingIsRefusedWithoutCrashing()
    {
        var deep = new string('[', 100_000) + new string(']', 100_000);
        _env.Globals.Set("input", deep);
        var r = _env.DoString("return json.decode(input)");
        Assert.Null(r[0]);
        Assert.Contains("depth", (string)r[1]!);
        var ok = new string('[', 400) + new string(']', 400);
        _env.Globals.Set("input", ok);
        Assert.Equal(ok, Run("return json.encode(json.decode(input), { max_depth = 1000 })"));
    }
}

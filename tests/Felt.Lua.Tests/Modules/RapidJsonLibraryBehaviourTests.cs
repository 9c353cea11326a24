namespace Felt.Lua.Tests.Modules;

/// <summary>rapidjson behaves as the library scripts were written against: errors, bytes, numbers, documents and schemas.</summary>
public class RapidJsonLibraryBehaviourTests : IDisposable
{
    private readonly LuaEnv _env = new();

    public RapidJsonLibraryBehaviourTests()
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

    public static TheoryData<string, string> BadInput => new()
    {
        { "", "The document is empty. (0)" },
        { "  ", "The document is empty. (2)" },
        { "[1,]", "Invalid value. (3)" },
        { "[1,", "Invalid value. (3)" },
        { "{", "Missing a name for object member. (1)" },
        { "{\"a\" 1}", "Missing a colon after a name of object member. (5)" },
        { "{\"a\":1,}", "Missing a name for object member. (7)" },
        { "{\"a\":1 2}", "Missing a comma or '}' after an object member. (7)" },
        { "[1 2]", "Missing a comma or ']' after an array element. (3)" },
        { "[1] [2]", "The document root must not be followed by other values. (4)" },
        { "nul", "Invalid value. (3)" },
        { "[tru]", "Invalid value. (4)" },
        { "x", "Invalid value. (0)" },
        { "\"unterminated", "Missing a closing quotation mark in string. (13)" },
        { "\"\\uD800\"", "The surrogate pair in string is invalid. (1)" },
        { "[\"\\uDC00\"]", "The surrogate pair in string is invalid. (2)" },
        { "\"\\uD800\\u0041\"", "The surrogate pair in string is invalid. (1)" },
        { "\"\\uZZZZ\"", "Incorrect hex digit after \\u escape in string. (1)" },
        { "\"\\q\"", "Invalid escape character in string. (1)" },
        { "\"a\u0001\"", "Invalid encoding in string. (2)" },
        { "1e999", "Number too big to be stored in double. (0)" },
        { "1.", "Miss fraction part in number. (2)" },
        { "1e+", "Miss exponent in number. (3)" },
        { "-", "Invalid value. (1)" },
    };

    // Bad input, lone surrogates included, gives nil and the library's message with its offset: never a Lua error.
    [Theory]
    [MemberData(nameof(BadInput))]
    public void BadInputGivesNilAndTheLibrarysMessage(string json, string message)
    {
        _env.Globals.Set("input", json);
        var r = _env.DoString("local ok, v, e = pcall(json.decode, input) assert(ok, v) return v, e");
        Assert.Null(r[0]);
        Assert.Equal(message, r[1]);
    }

    public static TheoryData<string, object> Values => new()
    {
        // Bytes pass through both ways, keys and values alike, valid UTF-8 or not.
        { "return json.encode('\\255\\254ok') == '\"\\255\\254ok\"'", true },
        { "return json.encode({ ['\\255'] = '\\192' }) == '{\"\\255\":\"\\192\"}'", true },
        { "return json.decode('\"\\255\\\\u00e9\"') == '\\255\\195\\169'", true },
        { "return json.decode('\"\\\\uD83D\\\\uDE00\"') == '\\240\\159\\152\\128'", true },
        { "return json.encode('a\\1\\n\\t\"\\\\/\\127')", "\"a\\u0001\\n\\t\\\"\\\\/\u007f\"" },
        // Floats print as the library prints them.
        { "return json.encode(1990.0)", "1990" },
        { "return json.encode(-0.0)", "0" },
        { "return json.encode(1e20)", "100000000000000000000.0" },
        { "return json.encode(2^63)", "9223372036854776000.0" },
        { "return json.encode(1e21)", "1e21" },
        { "return json.encode(1.5e300)", "1.5e300" },
        { "return json.encode(1.5e-7)", "1.5e-7" },
        { "return json.encode(1e-7)", "1e-7" },
        { "return json.encode(0.000001)", "0.000001" },
        { "return json.encode(0.1)", "0.1" },
        { "return json.encode(-123456.789)", "-123456.789" },
        { "return json.encode(1/3)", "0.3333333333333333" },
        { "return json.encode(5e-324)", "5e-324" },
        { "return json.encode(1.7976931348623157e308)", "1.7976931348623157e308" },
        { "return json.encode({ 1.5, 2 }, { pretty = true })", "[\n    1.5,\n    2\n]" },
        { "return json.encode({ a = 0.5, b = {} }, { pretty = true, sort_keys = true })", "{\n    \"a\": 0.5,\n    \"b\": {}\n}" },
        // Marking a table that has a metatable keeps that metatable.
        { "local mt = { __index = { x = 1 } } local t = json.array(setmetatable({}, mt)) return getmetatable(t) == mt and t.x == 1 and json.encode(t) == '[]' and json.isarray(t) and not json.isobject(t)", true },
        { "local mt = {} local t = json.object(setmetatable({ 1, 2 }, mt)) return getmetatable(t) == mt and json.encode(t) == '{\"1\":1,\"2\":2}' and json.isobject(t)", true },
        { "return json.isarray(setmetatable({}, {})) or json.isobject({})", false },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void EncodesAndDecodesAsTheLibrary(string code, object expected) => Assert.Equal(expected, Run(code));

    public static TheoryData<string, object> Documents => new()
    {
        { "local d = json.Document('{\"a\":{\"b\":[1,2]}}') return d:get('/a/b/1')", 2L },
        { "local d = json.Document('{\"a\":1}') return d:get('/x', 5) .. tostring(d:get('/a/b'))", "5nil" },
        { "local d = json.Document('{\"a\":{\"b\":[1,2]}}') d:set('/a/c', 'x') d:set('/a/b/-', 3) d:set('/n/m', json.null) return d:stringify({ sort_keys = true })", "{\"a\":{\"b\":[1,2,3],\"c\":\"x\"},\"n\":{\"m\":null}}" },
        { "local d = json.Document() local ok, err = d:parse('[1,') return tostring(ok) .. ' ' .. err .. ' ' .. d:stringify()", "false Invalid value. (3) null" },
        { "local d = json.Document() return tostring(d:parse('[1,{}]')) .. d:stringify() .. tostring(json.isobject(d:get('/1')))", "true[1,{}]true" },
        { "return json.Document({ ['a/b'] = { ['m~n'] = 7 } }):get('/a~1b/m~0n')", 7L },
        { "local t = json.Document({ 10, 20 }):get('') return json.isarray(t) and t[2] == 20", true },
        { "local d = json.Document({ x = 1 }) local copy = d:get('') copy.x = 2 return d:get('/x')", 1L },
    };

    [Theory]
    [MemberData(nameof(Documents))]
    public void DocumentsAsDocumented(string code, object expected) => Assert.Equal(expected, Run(code));

    private const string Schema = """
        {"type":"object","required":["n"],"additionalProperties":false,
         "properties":{"n":{"type":"integer","minimum":1,"maximum":10},"tags":{"type":"array","items":{"type":"string","pattern":"^[a-z]+$"},"uniqueItems":true,"maxItems":3},
                       "kind":{"enum":["a","b"]},"ref":{"$ref":"#/definitions/pos"},"one":{"oneOf":[{"type":"integer"},{"minimum":0}]},
                       "any":{"anyOf":[{"type":"string"},{"type":"boolean"}]},"no":{"not":{"type":"null"}}},
         "definitions":{"pos":{"type":"number","exclusiveMinimum":true,"minimum":0}}}
        """;

    public static TheoryData<string, string> Validation => new()
    {
        { "{\"n\":3,\"tags\":[\"a\",\"b\"],\"kind\":\"a\",\"ref\":0.5,\"one\":-1,\"any\":true,\"no\":1}", "true" },
        { "{\"n\":0}", "false invalid \"minimum\" in document at pointer \"#/n\"" },
        { "{\"n\":11}", "false invalid \"maximum\" in document at pointer \"#/n\"" },
        { "{\"n\":1.5}", "false invalid \"type\" in document at pointer \"#/n\"" },
        { "{}", "false invalid \"required\" in document at pointer \"#\"" },
        { "{\"n\":1,\"extra\":1}", "false invalid \"additionalProperties\" in document at pointer \"#\"" },
        { "{\"n\":1,\"tags\":[\"a\",\"B\"]}", "false invalid \"pattern\" in document at pointer \"#/tags/1\"" },
        { "{\"n\":1,\"tags\":[\"a\",\"a\"]}", "false invalid \"uniqueItems\" in document at pointer \"#/tags\"" },
        { "{\"n\":1,\"tags\":[\"a\",\"b\",\"c\",\"d\"]}", "false invalid \"maxItems\" in document at pointer \"#/tags\"" },
        { "{\"n\":1,\"kind\":\"c\"}", "false invalid \"enum\" in document at pointer \"#/kind\"" },
        { "{\"n\":1,\"ref\":0}", "false invalid \"minimum\" in document at pointer \"#/ref\"" },
        { "{\"n\":1,\"one\":1}", "false invalid \"oneOf\" in document at pointer \"#/one\"" },
        { "{\"n\":1,\"any\":1}", "false invalid \"anyOf\" in document at pointer \"#/any\"" },
        { "{\"n\":1,\"no\":null}", "false invalid \"not\" in document at pointer \"#/no\"" },
        { "[1]", "false invalid \"type\" in document at pointer \"#\"" },
    };

    [Theory]
    [MemberData(nameof(Validation))]
    public void SchemaValidationReportsTheFirstFailure(string document, string expected)
    {
        _env.Globals.Set("schema", Schema);
        _env.Globals.Set("input", document);
        Assert.Equal(expected, Run(@"
            local validator = json.SchemaValidator(json.SchemaDocument(json.Document(schema)))
            local ok, message = validator:validate(json.Document(input))
            local same = validator:validate(json.decode(input))
            assert(same == ok)
            return tostring(ok) .. (message and (' ' .. message) or '')"));
    }

    [Theory]
    [InlineData("json.load('data.json')", "rapidjson.load is not available: scripts have no file access")]
    [InlineData("json.dump({}, 'data.json')", "rapidjson.dump is not available")]
    [InlineData("json.Document():load('data.json')", "Document:load is not available")]
    [InlineData("json.Document():dump('data.json')", "Document:dump is not available")]
    [InlineData("json.Document():get('a')", "invalid JSON pointer 'a'")]
    [InlineData("json.Document('[1,')", "Invalid value. (3)")]
    [InlineData("json.SchemaValidator({})", "rapidjson.SchemaDocument expected")]
    public void RefusalsAreClearErrors(string code, string message) =>
        Assert.Contains(message, Assert.Throws<LuaException>(() => _env.DoString(code)).Message);
}

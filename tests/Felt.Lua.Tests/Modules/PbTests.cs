namespace Felt.Lua.Tests.Modules;

public class PbTests : IDisposable
{
    private readonly LuaEnv _env = new();

    public PbTests()
    {
        _env.RegisterModule(Felt.Lua.Modules.Pb.PbModule.Name, Felt.Lua.Modules.Pb.PbModule.Open);
        _env.Globals.Set("common", Descriptors.Common());
        _env.Globals.Set("everything", Descriptors.Everything());
        _env.DoString("pb = require('pb') assert(pb.load(common)) assert(pb.load(everything))");
    }

    public void Dispose()
    {
        _env.Dispose();
        GC.SuppressFinalize(this);
    }

    private object?[] Run(string code) => _env.DoString(code);

    [Theory]
    [InlineData("return pb.tohex(pb.encode('.CommonLongList', { list = {1, 300} }))", "0A 03 01 AC 02")]
    [InlineData("return pb.tohex(pb.encode('CommonInteger', { value = -1 }))", "08 FF FF FF FF FF FF FF FF FF 01")]
    [InlineData("return pb.tohex(pb.encode('.CommonInteger', { value = 0 }))", "")]
    [InlineData("return pb.tohex(pb.encode('.game.All', { f_int32 = -1 }))", "28 FF FF FF FF FF FF FF FF FF 01")]
    [InlineData("return pb.tohex(pb.encode('.game.All', { f_sint32 = -1, f_bool = true }))", "40 01 88 01 01")]
    [InlineData("return pb.tohex(pb.encode('.game.All', { unpacked = {1, 2} }))", "C0 01 01 C0 01 02")]
    [InlineData("return pb.tohex(pb.encode('.game.All', { pick_number = 0 }))", "D8 01 00")]
    [InlineData("return pb.tohex(pb.encode('.game.All', { color = 'GREEN', f_string = 'hi' }))", "4A 02 68 69 A0 01 01")]
    public void EncodesGoldenBytes(string code, string hex) => Assert.Equal(hex, Run(code)[0]);

    [Fact]
    public void DecodesUnpackedAndPackedListsAlike()
    {
        var r = Run(@"
            local a = pb.decode('.CommonLongList', pb.fromhex('08 01 08 02'))
            local b = pb.decode('.CommonLongList', pb.fromhex('0A 03 01 AC 02'))
            return #a.list, a.list[1], a.list[2], b.list[2]");
        Assert.Equal([2L, 1L, 2L, 300L], r);
    }

    [Theory]
    [InlineData("f_double", "1.5")]
    [InlineData("f_double", "-1e300")]
    [InlineData("f_float", "0.25")]
    [InlineData("f_int64", "math.mininteger")]
    [InlineData("f_int64", "math.maxinteger")]
    [InlineData("f_uint64", "-1")]
    [InlineData("f_int32", "-2147483648")]
    [InlineData("f_fixed64", "1234567890123")]
    [InlineData("f_fixed32", "4294967295")]
    [InlineData("f_bool", "true")]
    [InlineData("f_string", "'héllo'")]
    [InlineData("f_bytes", "'\\0\\1\\255'")]
    [InlineData("f_uint32", "4294967295")]
    [InlineData("f_sfixed32", "-5")]
    [InlineData("f_sfixed64", "math.mininteger")]
    [InlineData("f_sint32", "-123456")]
    [InlineData("f_sint64", "math.mininteger")]
    [InlineData("color", "'BLUE'")]
    public void EveryScalarTypeRoundTrips(string field, string lua)
    {
        var r = Run($"local v = {lua} local t = pb.decode('.game.All', pb.encode('.game.All', {{ {field} = v }})) return t.{field} == v, t.{field}");
        Assert.True((bool)r[0]!, $"{field}: got {r[1]}");
    }

    [Fact]
    public void NestedMessagesMapsOneofsAndEnumListsRoundTrip()
    {
        var r = Run(@"
            local msg = { inner = { id = 3, name = 'x' }, inners = { { id = 1 }, { id = 2, name = 'b' } },
                          packed = { 1, -2, 3 }, scores = { alice = 5, bob = 0 }, pick_text = 'chosen',
                          colors = { 'GREEN', 'BLUE' } }
            local t = pb.decode('.game.All', pb.encode('.game.All', msg))
            return t.inner.id, t.inner.name, #t.inners, t.inners[2].name, t.inners[1].name,
                   t.packed[2], t.scores.alice, t.scores.bob, t.pick_text, t.pick_number, t.colors[2]");
        Assert.Equal([3L, "x", 2L, "b", "", -2L, 5L, 0L, "chosen", null, "BLUE"], r);
    }

    [Fact]
    public void DefaultsFollowTheOptions()
    {
        var r = Run(@"
            local t = pb.decode('.game.All', '')
            local defaults = { t.f_int32, t.f_string, t.f_bool, t.color, t.inner, type(t.packed), t.pick_text }
            local legacy = pb.decode('.old.Legacy', '')
            local l1, raw = legacy.count, rawget(legacy, 'count')
            pb.option('no_default_values')
            pb.option('decode_default_array')
            pb.option('decode_default_message')
            local u = pb.decode('.game.All', '')
            pb.option('enum_as_value')
            local e = pb.decode('.game.All', pb.encode('.game.All', { color = 'GREEN' }))
            pb.option('auto_default_values')
            pb.option('enum_as_name')
            return defaults[1], defaults[2], defaults[3], defaults[4], defaults[5], defaults[6], defaults[7],
                   l1, raw, u.f_int32, type(u.packed), type(u.inner), e.color");
        Assert.Equal([0L, "", false, "RED", null, "table", null, 7L, null, null, "table", "table", 1L], r);
    }

    [Fact]
    public void Int64AsStringUsesHashPrefixedText()
    {
        var r = Run(@"
            pb.option('int64_as_string')
            local t = pb.decode('.CommonInteger', pb.encode('.CommonInteger', { value = '#-9007199254740993' }))
            local small = pb.decode('.CommonInteger', pb.encode('.CommonInteger', { value = 5 }))
            pb.option('int64_as_number')
            return t.value, small.value");
        Assert.Equal(["#-9007199254740993", 5L], r);
    }

    [Fact]
    public void EncodeDefaultValuesWritesZeroScalars()
    {
        var r = Run("pb.option('encode_default_values') local b = pb.encode('.CommonInteger', { value = 0 }) pb.option('no_encode_default_values') return pb.tohex(b)");
        Assert.Equal("08 00", r[0]);
    }

    [Fact]
    public void SchemaQueries()
    {
        var r = Run(@"
            local names = {}
            for name, base, kind in pb.types() do names[#names + 1] = name .. ':' .. kind end
            table.sort(names)
            local fields = {}
            for name, number, type in pb.fields('.game.Inner') do fields[#fields + 1] = name .. number .. type end
            local n, num, ty, def, label = pb.field('.game.All', 'packed')
            local _, _, _, _, _, oneof = pb.field('.game.All', 'pick_text')
            return table.concat(names, ','), table.concat(fields, ','), label, ty, def,
                   select(3, pb.type('.game.All.ScoresEntry')), pb.type('Nope'), pb.enum('.game.Color', 'BLUE'), pb.enum('.game.Color', 1),
                   oneof, pb.defaults('.old.Legacy').count");
        Assert.Equal(".CommonInteger:message,.CommonLongList:message,.game.All.ScoresEntry:map,.game.All:message,.game.Color:enum,.game.Inner:message,.game.Node:message,.old.Legacy:message", r[0]);
        Assert.Equal(["id1int32,name2string", "packed", "int32", null, "map", null, -2L, "GREEN", "pick", 7L], r[1..]);
    }

    [Theory]
    [InlineData("pb.option('bogus')", "invalid option")]
    [InlineData("pb.encode('.Nope', {})", "type '.Nope' does not exist")]
    [InlineData("pb.encode('.CommonInteger', { value = 'x' })", "integer format error: 'x'")]
    [InlineData("pb.encode('.game.All', { color = 'PINK' })", "can not encode unknown enum 'PINK' at field 'color'")]
    [InlineData("pb.decode('.CommonLongList', '\\10\\200')", "invalid protobuf data")]
    [InlineData("pb.decode('.CommonInteger', '\\255\\255\\255\\255\\255\\255\\255\\255\\255\\255\\255')", "varint longer than 10 bytes")]
    [InlineData("local a = {} a.next = a pb.encode('.game.Node', a)", "too deep")]
    public void ErrorsAreLuaErrors(string code, string message)
    {
        var e = Assert.Throws<LuaException>(() => Run(code));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void RandomBytesGiveErrorsNotCrashes()
    {
        var random = new Random(1234);
        using var decode = (LuaFunction)_env.DoString("return function(b) return pcall(pb.decode, '.game.All', b) end")[0]!;
        var failures = 0;
        for (var i = 0; i < 2000; i++)
        {
            var bytes = new byte[random.Next(1, 40)];
            random.NextBytes(bytes);
            if (decode.Call(bytes)[0] is false)
            {
                failures++;
            }
        }
        // Most random inputs are malformed; each must have been refused with a Lua error, never a crash.
        Assert.InRange(failures, 1000, 2000);
    }

    [Fact]
    public void LoadReportsFailureWithAnOffsetAndClearForgetsTypes()
    {
        var r = Run("local ok, at = pb.load('\\10\\5\\1') local ok2 = pb.load(common) pb.clear('.CommonInteger') local gone = pb.type('.CommonInteger') pb.clear() return ok, at, ok2, gone == nil, pb.type('.CommonLongList') == nil");
        Assert.Equal([false, 3L, true, true, true], r);
    }
}

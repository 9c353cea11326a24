namespace Felt.Lua.Tests.Modules;

/// <summary>pb behaves as the library scripts were written against: decoding corners, defaults, the lower-level API.</summary>
public class PbLibraryBehaviourTests : IDisposable
{
    private readonly LuaEnv _env = new();

    public PbLibraryBehaviourTests()
    {
        Felt.Lua.Modules.Pb.PbModule.Register(_env);
        _env.Globals.Set("corners", Descriptors.Corners());
        _env.Globals.Set("everything", Descriptors.Everything());
        _env.DoString("pb = require('pb') assert(pb.load(corners)) assert(pb.load(everything))");
    }

    public void Dispose()
    {
        _env.Dispose();
        GC.SuppressFinalize(this);
    }

    private object? Run(string code) => _env.DoString(code) is { Length: > 0 } r ? r[0] : null;

    public static TheoryData<string, string> Refusals => new()
    {
        // Wire types are checked against the field, for maps, messages, lists and scalars alike.
        { "pb.decode('.q.MapHolder', pb.fromhex('10 02 10 07'))", "type mismatch for field 'm' at offset 1, bytes expected for type message, got varint" },
        { "pb.decode('.q.MapHolder', pb.fromhex('1A 00 18 01'))", "type mismatch for field 'list' at offset 3, bytes expected for type message, got varint" },
        { "pb.decode('.q.Outer', pb.fromhex('08 01'))", "type mismatch for field 'mid'" },
        { "pb.decode('.q.Outer', pb.fromhex('15 01 00 00 00'))", "bytes expected for type string, got 32bit" },
        { "pb.decode('.q.Leaf', pb.fromhex('0A 00'))", "varint expected for type int32, got bytes" },
        { "pb.decode('.game.All', pb.fromhex('B9 01 00 00 00 00 00 00 00 00'))", "type mismatch for packed field 'packed'" },
        { "pb.decode('.q2.WithGroup', pb.fromhex('13 08 01'))", "group 2 has no end" },
        { "pb.decode('.q.Leaf', pb.fromhex('17'))", "invalid wire type 7" },
        { "pb.decode('.q.Leaf', pb.fromhex('14'))", "unexpected end of group 2" },
        // Map keys are checked like any field, and strings take strings only.
        { "pb.encode('.q.MapHolder', { m = { [1] = 2 } })", "string expected for field 'm', got number" },
        { "pb.encode('.q.MapHolder', { m = { a = 'x' } })", "integer format error: 'x'" },
        { "pb.encode('.q.Outer', { tag = 5 })", "string expected for field 'tag', got number" },
        { "pb.encode('.q.Outer', { mid = 5 })", "table expected for field 'mid', got number" },
        { "pb.encode('.game.All', { f_double = {} })", "number expected for field 'f_double', got table" },
        { "pb.encode('.q.Wide', { kind = 'SIDEWAYS' })", "can not encode unknown enum 'SIDEWAYS' at field 'kind'" },
        { "pb.defaults('.q.Nope')", "type not found" },
        { "pb.loadfile('schema.pb')", "pb.loadfile is not available: scripts have no file access" },
        { "pb.io.read()", "pb.io.read is not available" },
        { "require('pb.io').write('x')", "pb.io.write is not available" },
        { "pb.unpack('', '!')", "invalid formatter '!'" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void RefusesWithTheLibrarysWords(string code, string message) =>
        Assert.Contains(message, Assert.Throws<LuaException>(() => _env.DoString(code)).Message);

    public static TheoryData<string, object> Decoding => new()
    {
        // The chosen oneof member is named under the oneof's name, and a later member replaces it.
        { "local t = pb.decode('.q.Choice', pb.encode('.q.Choice', { bar = 'x' })) return t.bar .. ',' .. t.body", "x,bar" },
        { "local t = pb.decode('.q.Choice', pb.fromhex('0A 01 78 10 05')) return tostring(t.bar) .. ',' .. t.baz .. ',' .. t.body", "nil,5,baz" },
        { "local t = pb.decode('.q.Choice', pb.fromhex('18 01')) return tostring(t.body)", "nil" },
        // Unknown fields of every wire type, a group with a nested group included, are skipped.
        { "return pb.decode('.q.Leaf', pb.fromhex('10 96 01 19 01 02 03 04 05 06 07 08 22 02 AB CD 2B 08 01 33 08 02 34 2C 35 01 02 03 04 08 07')).v", 7L },
        // A field whose type is not loaded encodes as an empty message and is skipped on decode.
        { "return pb.tohex(pb.encode('.q.Lost', { gone = { a = 1 }, after = 3 }))", "0A 00 10 03" },
        { "local t = pb.decode('.q.Lost', pb.fromhex('0A 02 08 01 10 03')) return tostring(t.gone) .. ',' .. t.after", "nil,3" },
        // Enum aliases decode to the last name declared for the number.
        { "return pb.decode('.q.Wide', pb.fromhex('30 01')).kind", "NEW" },
        { "return pb.enum('.q.Kind', 1)", "NEW" },
        { "return pb.enum('.q.Kind', 'OLD')", 1L },
        // Groups decode and encode.
        { "local t = pb.decode('.q2.WithGroup', pb.fromhex('13 08 05 14 18 02')) return t.g.x * 10 + t.tail", 52L },
        { "return pb.tohex(pb.encode('.q2.WithGroup', { g = { x = 5 }, tail = 2 }))", "13 08 05 14 18 02" },
        // Extensions are fields of the type they extend.
        { "return pb.tohex(pb.encode('.q2.Ext', { base = 1, extra = 5 }))", "08 01 A0 06 05" },
        { "return pb.decode('.q2.Ext', pb.fromhex('A0 06 09')).extra", 9L },
        { "return select(2, pb.field('.q2.Ext', 'extra'))", 100L },
        // "#" texts go in for every 64-bit kind and enums, and come out with int64_as_string.
        {
            @"pb.option('int64_as_string')
              local t = pb.decode('.q.Wide', pb.encode('.q.Wide', { a = '#-5000000000', b = '#18446744073709551615',
                  c = '#-9223372036854775808', d = '#0x10', e = '#-2', kind = '#1' }))
              pb.option('int64_as_number')
              return table.concat({ t.a, t.b, t.c, t.d, t.e, t.kind }, ' ')",
            "#-5000000000 #18446744073709551615 #-9223372036854775808 16 -2 NEW"
        },
        { "pb.option('enum_as_value') local k = pb.decode('.q.Wide', pb.encode('.q.Wide', { kind = '#1' })).kind pb.option('enum_as_name') return k", 1L },
        // encode_order writes fields by number; otherwise in declaration order.
        { "return pb.tohex(pb.encode('.q.Backwards', { a = 2, z = 1 }))", "48 01 08 02" },
        { "pb.option('encode_order') local b = pb.encode('.q.Backwards', { a = 2, z = 1 }) pb.option('no_encode_order') return pb.tohex(b)", "08 02 48 01" },
    };

    [Theory]
    [MemberData(nameof(Decoding))]
    public void DecodesAndEncodesAsDocumented(string code, object expected) => Assert.Equal(expected, Run(code));

    public static TheoryData<string, object> Defaults => new()
    {
        // proto2 defaults hold exactly the fields with a valid declared default.
        {
            @"local keys = {}
              for k, v in pairs(pb.defaults('.q2.Defaults')) do if k ~= '__index' then keys[#keys + 1] = k end end
              table.sort(keys) return table.concat(keys, ',')",
            "good_bool,good_enum,good_int,ratio,raw,text"
        },
        { "local d = pb.defaults('.q2.Defaults') return tostring(d.good_int) .. tostring(d.good_bool) .. d.good_enum .. d.text .. tostring(d.ratio) .. d.raw", "5trueLIGHThi-inf\u0001a" },
        { "return select(4, pb.field('.q2.Defaults', 'good_int'))", 5L },
        { "return tostring(select(4, pb.field('.q2.Defaults', 'bad_int'))) .. tostring(select(4, pb.field('.q2.Defaults', 'plain')))", "nilnil" },
        { "return select(4, pb.field('.q.Leaf', 'v'))", 0L },
        // proto2 messages read their defaults through the defaults table, which is their metatable.
        { "local t = pb.decode('.q2.Defaults', '') return getmetatable(t) == pb.defaults('.q2.Defaults') and t.good_int == 5 and rawget(t, 'good_int') == nil and t.bad_int == nil", true },
        { "pb.option('use_default_metatable') local t = pb.decode('.q.Leaf', '') pb.option('auto_default_values') return getmetatable(t) == pb.defaults('.q.Leaf') and rawget(t, 'v') == nil and t.v == 0", true },
        { "pb.option('use_default_values') local t = pb.decode('.q2.Defaults', '') pb.option('auto_default_values') return rawget(t, 'good_int') == 5 and rawget(t, 'plain') == nil and getmetatable(t) == nil", true },
        { "pb.option('no_default_values') local t = pb.decode('.q.Outer', '') pb.option('auto_default_values') return t.tag == nil and getmetatable(t) == nil", true },
        // proto3 lists and maps are empty tables with decode_default_array, nested messages default tables to every depth.
        { "local t = pb.decode('.q.MapHolder', '') return type(t.m) .. type(t.list) .. tostring(next(t.m)) .. #t.list", "tabletablenil0" },
        { "local t = pb.decode('.q.MapHolder', pb.fromhex('12 05 0A 01 61 10 02')) return type(t.list) .. t.m.a", "table2" },
        { "pb.option('no_default_values') local t = pb.decode('.q.MapHolder', '') pb.option('auto_default_values') return type(t.m) .. type(t.list)", "nilnil" },
        { "pb.option('no_default_values') pb.option('decode_default_array') local t = pb.decode('.q.MapHolder', '') pb.option('no_decode_default_array') pb.option('auto_default_values') return type(t.m) .. type(t.list)", "tabletable" },
        { "pb.option('decode_default_array') local t = pb.decode('.q2.WithGroup', '') pb.option('no_decode_default_array') return type(t.g)", "nil" },
        {
            @"pb.option('decode_default_message') pb.option('decode_default_array')
              local t = pb.decode('.q.Outer', '')
              local u = pb.decode('.q.MapHolder', pb.fromhex('1A 00'))
              pb.option('no_decode_default_message') pb.option('no_decode_default_array')
              return t.mid.leaf.v .. type(t.mid.xs) .. t.tag .. '|' .. u.list[1].v",
            "0table|0"
        },
        { "pb.option('decode_default_message') local t = pb.decode('.game.Node', '') pb.option('no_decode_default_message') return type(t.next)", "table" },
        // A script may put its own defaults table in place.
        { "pb.defaults('.q.Leaf', { v = 42, __index = function(_, k) return k == 'v' and 42 or nil end }) pb.option('use_default_metatable') local v = pb.decode('.q.Leaf', '').v pb.option('auto_default_values') return v", 42L },
        // pb.fields walks an enum's names and numbers.
        { "local a, b = pb.field('.q.Kind', 1) local c, d = pb.field('.q.Kind', 'OLD') return a .. b .. c .. d", "NEW1OLD1" },
        { "local out = {} for name, number in pb.fields('.q.Kind') do out[#out + 1] = name .. number end return table.concat(out, ',')", "NONE0,OLD1,NEW1" },
        // pb.clear(type, field) removes just that field.
        { "pb.clear('.q.Outer', 'tag') return tostring((pb.field('.q.Outer', 'tag'))) .. pb.tohex(pb.encode('.q.Outer', { tag = 'x' })) .. select(3, pb.type('.q.Outer'))", "nilmessage" },
    };

    [Theory]
    [MemberData(nameof(Defaults))]
    public void DefaultsAndSchemaQueriesAsDocumented(string code, object expected) => Assert.Equal(expected, Run(code));

    public static TheoryData<string, object> LowerLevel => new()
    {
        { "return pb.tohex(pb.pack('v d q s', 300, 1, 2, 'ab'))", "AC 02 01 00 00 00 02 00 00 00 00 00 00 00 02 61 62" },
        { "return pb.tohex(pb.pack('v(vv)c', 1, 2, 3, 'z'))", "01 02 02 03 7A" },
        { "return pb.tohex(pb.pack('jJiubfF', -1, -2, -1, -1, true, 1.5, 0.5))", "01 03 FF FF FF FF FF FF FF FF FF 01 FF FF FF FF 0F 01 00 00 C0 3F 00 00 00 00 00 00 E0 3F" },
        { "return table.concat({ pb.unpack(pb.pack('jJivs', -1, -2, -7, 300, 'ab'), 'jJivs') }, ',')", "-1,-2,-7,300,ab" },
        { "local a, b, at = pb.unpack(pb.fromhex('01 02 03'), 'v+v@', 1) return a .. b .. at", "134" },
        { "local a, b = pb.unpack(pb.fromhex('AC'), 'vv') return tostring(a) .. tostring(b)", "nilnil" },
        { "local a, b = pb.unpack('abcdef', 'c*c', 2, 5, 2) return a .. b", "abef" },
        {
            "local b = pb.buffer.new('\\1') b:pack('v', 8):pack('s', 'hi') pb.encode('.q.Leaf', { v = 1 }, b) return b:tohex() .. '|' .. #b .. '|' .. pb.tohex(b:result(2, 3))",
            "01 08 02 68 69 08 01|7|08 02"
        },
        { "local b = pb.buffer.new('abc') b:reset('x') return b:result() .. #b", "x1" },
        {
            @"local s = pb.slice.new(pb.encode('.q.Outer', { mid = { leaf = { v = 3 } } }))
              local tag = s:unpack('v') s:enter() local inner = s:unpack('v') s:enter()
              local a, b = s:unpack('vv') local depth = s:level() local _, level = s:leave(2)
              return table.concat({ tag, inner, a, b, depth, level, #s }, ',')",
            "10,10,8,3,3,1,0"
        },
        { "local s = pb.slice.new('abcdef', 2, 4) local pos, i, j = s:level(1) return s:unpack('c', 3) .. pos .. i .. j", "bcd224" },
        { "return pb.decode('.q.Leaf', pb.slice.new(pb.fromhex('99 08 05'), 2)).v", 5L },
        { "local c = pb.conv return table.concat({ c.encode_sint32(-1), c.decode_sint32(3), c.encode_uint32(-1), c.encode_int32(4294967295), c.decode_sint64(c.encode_sint64(math.mininteger)) == math.mininteger and 1 or 0 }, ',')", "1,-2,4294967295,-1,1" },
        { "local c = pb.conv return c.decode_float(c.encode_float(1.5)) + c.decode_double(c.encode_double(0.25)) + (c.encode_double(1.0) == 0x3FF0000000000000 and 1 or 0)", 2.75 },
        { "return pb.typefmt('sint32') .. pb.typefmt('double') .. pb.typefmt('string') .. tostring((pb.typefmt('nothing')))", "jFsnil" },
        {
            @"pb.hook('.q.Leaf', function(t) t.v = t.v * 10 return t end)
              pb.encode_hook('.q.Leaf', function(t) return { v = t.v + 1 } end)
              local off = pb.decode('.q.Leaf', pb.fromhex('08 02')).v
              pb.option('enable_hooks')
              local on = pb.decode('.q.Leaf', pb.fromhex('08 02')).v
              local nested = pb.decode('.q.Mid', pb.fromhex('0A 02 08 03')).leaf.v
              local bytes = pb.tohex(pb.encode('.q.Leaf', { v = 1 }))
              local old = pb.hook('.q.Leaf', nil)
              pb.option('disable_hooks')
              return table.concat({ off, on, nested, bytes, type(old), tostring(pb.hook('.q.Leaf')) }, ',')",
            "2,20,30,08 02,function,nil"
        },
        {
            @"local old = pb.state(nil)
              local empty = pb.type('.q.Leaf') == nil
              assert(pb.load(everything))
              local mine = pb.state(old)
              return tostring(empty) .. tostring(pb.type('.q.Leaf') ~= nil) .. tostring(pb.type('.game.All') ~= nil) .. tostring(pb.state() == old)
                  .. tostring(pb.state(mine) == old) .. tostring(pb.type('.q.Leaf') == nil)",
            "truetruetruetruetruetrue"
        },
        { "return require('pb.slice') == pb.slice and require('pb.buffer') == pb.buffer and require('pb.conv') == pb.conv", true },
    };

    [Theory]
    [MemberData(nameof(LowerLevel))]
    public void LowerLevelApiAsDocumented(string code, object expected) => Assert.Equal(expected, Run(code));

    [Fact]
    public void OptionExtensionsReadBackFromTheDescriptors()
    {
        _env.Globals.Set("withOptions", Descriptors.WithOptionExtension());
        var r = _env.DoString(@"
            assert(pb.load(withOptions))
            local set = pb.decode('.google.protobuf.FileDescriptorSet', withOptions)
            local file = set.file[2]
            local field = file.message_type[1].field[1]
            return file.name, field.name, field.options.weight, (select(2, pb.field('.google.protobuf.FieldOptions', 'weight')))");
        Assert.Equal(["opts.proto", "n", 7L, 50001L], r);
    }

    [Fact]
    public void DefaultMessagesStopAtCyclesAndRefuseAnExplodingSchema()
    {
        // Each level holds two messages of the next: building every default would take 2^24 tables.
        var file = new Google.Protobuf.Reflection.FileDescriptorProto { Name = "wide.proto", Package = "w", Syntax = "proto3" };
        for (var i = 0; i < 24; i++)
        {
            file.MessageType.Add(Descriptors.Message("L" + i,
                Descriptors.Field("a", 1, Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type.Message, typeName: ".w.L" + (i + 1)),
                Descriptors.Field("b", 2, Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type.Message, typeName: ".w.L" + (i + 1))));
        }
        file.MessageType.Add(Descriptors.Message("L24", Descriptors.Field("v", 1, Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type.Int32)));
        _env.Globals.Set("wide", Descriptors.Set(file));
        var r = _env.DoString(@"
            assert(pb.load(wide))
            pb.option('decode_default_message')
            local ok, err = pcall(pb.decode, '.w.L0', '')
            local small = pb.decode('.w.L14', '')
            local node = pb.decode('.game.Node', '')
            pb.option('no_decode_default_message')
            return ok, err, small.a.b.a.b.a.b.a.b.a.b.v, type(node.next), node.next.next");
        Assert.False((bool)r[0]!);
        Assert.Contains("default messages of '.w.L0' are too many to build", (string)r[1]!);
        Assert.Equal([0L, "table", null], r[2..]);
    }
}

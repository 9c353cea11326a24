using Google.Protobuf;

namespace Host.Tests.Net;

public sealed class CommonSchemaTests
{
    public static TheoryData<string, IMessage, string> Encodings => new()
    {
        { "ids 1 and 300, packed", Ids(1, 300), "0A0301AC02" },
        { "no ids", Ids(), "" },
        { "-1 in ten bytes", new CommonInteger { Value = -1 }, "08FFFFFFFFFFFFFFFFFF01" },
        { "zero integer", new CommonInteger(), "" },
        { "zero long", new CommonLong(), "" },
        { "fields in number order, defaults left out", new WorldMessage { Name = "a", Type = 1, Chip = 0 }, "08012A0161" },
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void Messages_encode_as_proto3_does(string why, IMessage message, string hex)
    {
        _ = why;
        Assert.Equal(hex, Convert.ToHexString(message.ToByteArray()));
    }

    [Fact]
    public void The_host_s_own_payloads_are_the_zero_messages_and_the_id_list()
    {
        Assert.Empty(CommonPayloads.Zero(CommonPayloads.ZeroInteger)!);
        Assert.Empty(CommonPayloads.Zero(CommonPayloads.ZeroLong)!);
        Assert.Null(CommonPayloads.Zero(3));
        Assert.Equal("0A0301AC02", Convert.ToHexString(CommonPayloads.LongList([1, 300])));
    }

    [Fact]
    public void Decoding_takes_the_last_scalar_and_both_forms_of_a_repeated_field_and_skips_unknown_fields()
    {
        Assert.Equal(7, CommonInteger.Parser.ParseFrom(Convert.FromHexString("08050807")).Value);
        Assert.Equal([1L, 2L], CommonLongList.Parser.ParseFrom(Convert.FromHexString("08010802")).Value);
        Assert.Equal([1L, 300L], CommonLongList.Parser.ParseFrom(Convert.FromHexString("0A0301AC02")).Value);
        // The runtime keeps unknown fields unless its parser is told to drop them; the host decodes nothing itself.
        var withUnknown = CommonString.Parser.WithDiscardUnknownFields(true).ParseFrom(Convert.FromHexString("10070A026869"));
        Assert.Equal("hi", withUnknown.Value);
        Assert.Equal("0A026869", Convert.ToHexString(withUnknown.ToByteArray()));
    }

    [Fact]
    public void The_file_holds_the_eleven_messages_in_order_without_a_package()
    {
        var file = CommonReflection.Descriptor;
        Assert.Equal("", file.Package);
        Assert.Equal("proto3", file.ToProto().Syntax);
        Assert.Equal(
            ["CommonInteger", "CommonIntegerList", "CommonLong", "CommonLongList", "CommonString", "CommonBoolean", "CommonBonusList", "CommonBonus", "CommonLongValueChange", "IntegerKeyValue", "WorldMessage"],
            file.MessageTypes.Select(m => m.FullName));
        Assert.Same(file.MessageTypes[10], WorldMessage.Descriptor);
        Assert.Equal(6, WorldMessage.FaceIdFieldNumber);
    }

    [Fact]
    public void Messages_compare_by_value_merge_non_defaults_and_refuse_null_strings()
    {
        var a = new CommonBonusList { Bonus = { new CommonBonus { Item = "chips", ChangeValue = 5, FinalValue = 10 } } };
        var b = a.Clone();
        Assert.Equal(a, b);
        b.Bonus[0].FinalValue = 11;
        Assert.NotEqual(a, b);
        Assert.Equal(10, a.Bonus[0].FinalValue);

        var target = new CommonLongValueChange { ChangeValue = 1, FinalValue = 2 };
        target.MergeFrom(new CommonLongValueChange { FinalValue = 9 });
        Assert.Equal(new CommonLongValueChange { ChangeValue = 1, FinalValue = 9 }, target);

        var error = Assert.Throws<ArgumentNullException>(() => new CommonString().Value = null!);
        Assert.Equal("value", error.ParamName);
    }

    private static CommonLongList Ids(params long[] ids)
    {
        var list = new CommonLongList();
        list.Value.Add(ids);
        return list;
    }
}

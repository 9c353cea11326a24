using System.Text;
using Felt;
using Hexcore.Table;

namespace Host.Tests.Tables;

public sealed class TableFileTests : IDisposable
{
    // The global handler belongs to the host run, and each test's player is a run of its own.
    private readonly Player _player = Player.CreateHeadless();

    public void Dispose() => _player.Dispose();

    private static (TableFileConfig Config, List<(TableFileExceptionType Type, string[] Args)> Raised) Recording(string content, params char[] separators)
    {
        var raised = new List<(TableFileExceptionType, string[])>();
        var config = new TableFileConfig { Content = content, OnExceptionEvent = (t, a) => raised.Add((t, a)) };
        if (separators.Length > 0)
        {
            config.Separators = separators;
        }

        return (config, raised);
    }

    public static TheoryData<string, string> BrokenTexts => new()
    {
        { "Id\tName", "MetaLineNull - " },
        { "", "HeadLineNull - " },
    };

    [Theory]
    [MemberData(nameof(BrokenTexts))]
    public void ParseString_without_a_header_or_meta_line_raises(string content, string message)
    {
        var table = new TableFile();
        var ex = Assert.Throws<InvalidDataException>(() => table.ParseString(content));
        Assert.Equal(message, ex.Message);
        Assert.Equal(0, table.GetColumnCount());
        Assert.Empty(table.Headers);
    }

    [Fact]
    public void An_empty_text_or_file_gives_an_empty_table()
    {
        var path = Path.GetTempFileName();
        try
        {
            foreach (var table in new[] { new TableFile(""), TableFile.LoadFromString(""), TableFile.LoadFromFile(path, Encoding.UTF8) })
            {
                Assert.Equal(0, table.GetRowCount());
                Assert.Equal(0, table.GetWidth());
                Assert.Empty(table.GetAll());
            }
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Rows_are_addressed_by_number_column_and_key_and_every_line_ending_counts()
    {
        var table = TableFile.LoadFromString("Id\tName\tScore\nstring\tstring\tint,0\r\n7\tAnn\t12\r\n9\tBob\t\n\n");

        Assert.Equal(["Id", "Name", "Score"], table.HeaderNames);
        Assert.Equal(3, table.GetWidth());
        Assert.Equal(3, table.GetRowCount());
        Assert.Equal("int,0", table.Headers["Score"].HeaderMeta);
        Assert.Equal("Ann", table.GetRow(1)!["Name"]);
        Assert.Equal("", table.GetRow(2)![2]);
        Assert.Equal([""], table.GetRow(3)!.Values);
        Assert.Same(table.GetRow(2), table.GetByPrimaryKey("9"));
        Assert.True(table.HasColumn("Score"));
        Assert.False(table.HasPrimaryKey("8"));
        Assert.Equal([1, 2, 3], table.Select(r => r.RowNumber));

        table.GetRow(1)!["Name"] = "Anna";
        Assert.Equal("Anna", table.GetRow(1)!.Get(1));
        table.Close();
        Assert.Equal(0, table.GetRowCount());
        Assert.Empty(table.PrimaryKey2Row);
    }

    [Fact]
    public void A_short_row_keeps_its_cells_and_its_missing_columns_are_out_of_range()
    {
        var row = TableFile.LoadFromString("Id\tName\tScore\n\t\t\n5\tEve").GetRow(1)!;

        Assert.Equal(["5", "Eve"], row.Values);
        Assert.Equal("Overflow index `2`", Assert.Throws<IndexOutOfRangeException>(() => row["Score"]).Message);
        Assert.Equal("not found header: Rank", Assert.Throws<KeyNotFoundException>(() => row["Rank"]).Message);
        Assert.Throws<IndexOutOfRangeException>(() => row[-1]);
    }

    [Fact]
    public void A_duplicated_key_with_a_handler_maps_the_later_row_number_to_the_first_row()
    {
        var (config, raised) = Recording("Id\tName\n\t\na\tfirst\na\tsecond\nb\tthird");
        var table = new TableFile(config);

        Assert.Equal([(TableFileExceptionType.DuplicatedKey, "a")], raised.Select(r => (r.Type, string.Join("|", r.Args))));
        Assert.Same(table.GetRow(1), table.GetRow(2));
        Assert.Equal("first", table.GetByPrimaryKey("a")!["Name"]);
        Assert.Equal(["second"], [table.TabInfo[2][1]]);
        Assert.Equal(3, table.GetRowCount());
    }

    [Fact]
    public void Errors_go_to_the_global_then_the_file_handler_and_raise_only_without_both()
    {
        var order = new List<string>();
        TableFileStaticConfig.GlobalExceptionEvent = (t, a) => order.Add("global " + t + " " + string.Join("|", a));
        var (config, raised) = Recording("Id\n\nx");
        config.OnExceptionEvent += (t, _) => order.Add("file " + t);
        var table = new TableFile(config);

        Assert.Null(table.GetRow(4));
        Assert.Null(table.FindByPrimaryKey("y"));
        Assert.Null(table.GetByPrimaryKey("y"));
        Assert.Equal(["global NotFoundRow 4", "file NotFoundRow", "global NotFoundPrimaryKey y", "file NotFoundPrimaryKey"], order);

        TableFileStaticConfig.GlobalExceptionEvent = null;
        var bare = TableFile.LoadFromString("Id\n\na\nb|c");
        Assert.Equal("NotFoundPrimaryKey - z", Assert.Throws<InvalidDataException>(() => bare.GetByPrimaryKey("z")).Message);
        Assert.Equal("DuplicatedKey - a", Assert.Throws<InvalidDataException>(() => TableFile.LoadFromString("Id\n\na\na")).Message);
    }

    [Theory]
    [InlineData("a\tb,c", new[] { '\t', ',' }, new[] { "a", "b", "c" })]
    [InlineData("a;;b", new[] { ';' }, new[] { "a", "", "b" })]
    [InlineData("a,b\tc", new[] { '\t' }, new[] { "a,b", "c" })]
    public void Custom_separators_all_split_cells_and_empty_cells_are_kept(string line, char[] separators, string[] cells)
    {
        var (config, _) = Recording("H1" + separators[0] + "H2\n\n" + line, separators);
        var table = new TableFile(config);
        Assert.Equal(cells, table.GetRow(1)!.Values);
    }

    [Fact]
    public void Automatic_parsing_fills_fields_with_defaults_and_reports_what_it_cannot_fill()
    {
        var (config, raised) = Recording(
            "Id\tLevel\tRatio\tVip\tTags\tGone\n" +
            "string\tint,1\tfloat,0.5\tbool,true\tstring\tstring\n" +
            "k1\t3\t2.25\tFALSE\tx,y\n" +
            "k2\t\t\t0");
        var table = new TableFile<PrizeRow>(config);

        var first = table.GetByPrimaryKey("k1")!;
        Assert.Equal(("k1", 3, 2.25f, false), (first.Id, first.Level, first.Ratio, first.Vip));
        var second = table.GetRow(2)!;
        Assert.Equal(("k2", 1, 0.5f, false), (second.Id, second.Level, second.Ratio, second.Vip));

        // Converters are found by the field type's own name, so lists and unknown types are reported, per row.
        var reports = raised.Select(r => (r.Type, string.Join("|", r.Args))).Distinct().ToList();
        Assert.Equal(
            [
                (TableFileExceptionType.NotFoundGetMethod, "Get_String[]"),
                (TableFileExceptionType.NotFoundGetMethod, "Get_Guid"),
                (TableFileExceptionType.NotFoundHeader, "PrizeRow|Missing"),
            ],
            reports);
        Assert.Equal(6, raised.Count);
    }

    [Theory]
    [InlineData("", "", 0, false)]
    [InlineData("", "7", 7, true)]
    [InlineData("TRUE", "", 0, true)]
    [InlineData("false", "1", 0, false)]
    [InlineData("-2", "", -2, true)]
    public void Integer_and_boolean_cells_take_the_default_when_empty(string value, string fallback, int number, bool flag)
    {
        if (!bool.TryParse(value, out _))
        {
            Assert.Equal(number, TableRowParser.Get_int(value, fallback));
        }

        Assert.Equal(flag, TableRowParser.Get_bool(value, fallback));
    }

    [Fact]
    public void Conversions_read_the_invariant_culture_and_refuse_malformed_maps()
    {
        Assert.Equal(1.5, TableRowParser.Get_double("1.5", null));
        Assert.Equal(4u, TableRowParser.Get_uint(null, "4"));
        Assert.Equal(DayOfWeek.Friday, TableRowParser.ConvertString<DayOfWeek>("friday", null));
        Assert.Equal(new Dictionary<int, double> { [1] = 0.5 }, TableRowParser.GetDictionary<int, double>("1:0.5", null));
        Assert.Equal(["x", "", "y"], TableRowParser.Get_string_array("x,,y", null));
        Assert.Empty(TableRowParser.Get_string_array("", ""));
        Assert.Equal(new Dictionary<string, int> { ["a"] = 3, ["b"] = 2 }, TableRowParser.Get_Dictionary_string_int("a:1,,b:2,a:3", null));
        Assert.Throws<FormatException>(() => TableRowParser.Get_Dictionary_string_int("a1", null));
        Assert.Throws<FormatException>(() => TableRowParser.Get_int("many", null));
    }

    public sealed class PrizeRow : TableRow
    {
        public string Id = "";
        public int Level;
        public float Ratio;
        public bool Vip;
        public string[] Tags = [];
        public Guid Gone;
        public string Missing = "";

        public PrizeRow(int rowNumber, Dictionary<string, HeaderInfo> headerInfos)
            : base(rowNumber, headerInfos)
        {
        }

        public override bool IsAutoParse => true;
    }
}

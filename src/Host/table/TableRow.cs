using System.Globalization;

namespace Hexcore.Table;

/// <summary>
/// One data row: its number (from 1), the file's columns and the cells as split from the line.
/// Row types derive from it; with <see cref="IsAutoParse"/> their public fields are filled from
/// the columns of the same names.
/// </summary>
public class TableRow : TableRowParser
{
    public TableRow(int rowNumber, Dictionary<string, HeaderInfo> headerInfos)
    {
        RowNumber = rowNumber;
        HeaderInfos = headerInfos;
    }

    public int RowNumber { get; }

    public Dictionary<string, HeaderInfo> HeaderInfos { get; }

    public string[] Values { get; set; } = [];

    public virtual bool IsAutoParse => false;

    /// <summary>The first cell.</summary>
    public virtual string? PrimaryKey => Values.Length > 0 ? Values[0] : null;

    public string this[int index]
    {
        get => Get(index);
        set
        {
            CheckIndex(index);
            Values[index] = value;
        }
    }

    public string this[string headerName]
    {
        get => Get(headerName);
        set => this[Column(headerName)] = value;
    }

    public virtual void Parse(string[] cellStrs)
    {
    }

    public string Get(int index)
    {
        CheckIndex(index);
        return Values[index];
    }

    public string Get(string headerName) => Get(Column(headerName));

    private int Column(string headerName) =>
        HeaderInfos.TryGetValue(headerName, out var info) ? info.ColumnIndex : throw new KeyNotFoundException("not found header: " + headerName);

    private void CheckIndex(int index)
    {
        if (index < 0 || index >= Values.Length)
        {
            throw new IndexOutOfRangeException(string.Format(CultureInfo.InvariantCulture, "Overflow index `{0}`", index));
        }
    }
}

namespace Hexcore.Table;

/// <summary>One column: its position, its name from the header line and its cell of the meta line.</summary>
public class HeaderInfo
{
    public int ColumnIndex;

    public string HeaderName = "";

    /// <summary>Null when the meta line has fewer cells than the header line.</summary>
    public string? HeaderMeta;
}

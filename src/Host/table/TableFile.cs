namespace Hexcore.Table;

/// <summary>A table file read into plain rows.</summary>
public class TableFile : TableFile<TableRow>
{
    public TableFile()
    {
    }

    public TableFile(TableFileConfig config) : base(config)
    {
    }

    public TableFile(string content) : base(content)
    {
    }

    public TableFile(string fileFullPath, System.Text.Encoding encoding) : base(fileFullPath, encoding)
    {
    }

    public static new TableFile LoadFromString(string content) => new(content);

    public static new TableFile LoadFromFile(string fileFullPath, System.Text.Encoding encoding) => new(fileFullPath, encoding);
}

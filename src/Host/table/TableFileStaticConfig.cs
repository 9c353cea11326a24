namespace Hexcore.Table;

public static class TableFileStaticConfig
{
    /// <summary>Told of every table file's errors, before the file's own handler.</summary>
    public static Action<TableFileExceptionType, string[]>? GlobalExceptionEvent { get; set; }
}

namespace Hexcore.Table;

public class TableFileConfig
{
    public string Content = "";

    /// <summary>Any of these characters ends a cell.</summary>
    public char[] Separators = ['\t'];

    /// <summary>Told (after the global handler) of this file's errors; with no handler at all an error is raised instead.</summary>
    public Action<TableFileExceptionType, string[]>? OnExceptionEvent;
}

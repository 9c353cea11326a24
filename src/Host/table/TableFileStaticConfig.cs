using Casino.Host;

namespace Hexcore.Table;

public static class TableFileStaticConfig
{
    /// <summary>Told of every table file's errors of the run, before the file's own handler.</summary>
    public static Action<TableFileExceptionType, string[]>? GlobalExceptionEvent
    {
        get => HostRun.Existing?.Engine.TableExceptionEvent;
        set => HostRun.Current.Engine.TableExceptionEvent = value;
    }
}

using Hexcore;
using Hexcore.Table;
using Hexkit;

namespace Casino.Host;

/// <summary>What the module framework keeps for a run: the configuration, the framework and its entry, the main controller.</summary>
internal sealed class EngineState
{
    /// <summary>The app package's configuration over the built-in one, read on first use.</summary>
    public EngineConfigs? Configs { get; set; }

    public FpsWatcher? RenderWatcher { get; set; }

    public bool IsDebugBuild { get; set; }

    public bool IsRootUser { get; set; }

    public AppEngine? EngineInstance { get; set; }

    public HkGame? Game { get; set; }

    public MainController? MainController { get; set; }

    /// <summary>Told of every table file's errors before the file's own handler.</summary>
    public Action<TableFileExceptionType, string[]>? TableExceptionEvent { get; set; }
}

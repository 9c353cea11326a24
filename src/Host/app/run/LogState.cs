using Felt;
using Hexcore;

namespace Casino.Host;

/// <summary>
/// The logger's state of a run: the level, the daily-file switch, and the observers of the engine's
/// log and of the framework's errors. Lines are logged on any thread, so observers change and are
/// told under a lock of the run's own; the relay from the engine's log ends with the run.
/// </summary>
internal sealed class LogState : IDisposable
{
    private readonly Lock _gate = new();
    private LogMessageHandler? _observers;
    private Action<string>? _errorObservers;
    private bool _relayed;
    private bool _disposed;

    /// <summary>Lines below this level are dropped.</summary>
    public LogLevel Level { get; set; } = LogLevel.Info;

    public bool IsLogFile { get; set; }

    public bool IsAuthoringTool { get; set; } = Application.isEditor;

    /// <summary>Whether the engine's log reaches this run's observers.</summary>
    public bool IsRelayed
    {
        get
        {
            lock (_gate)
            {
                return _relayed;
            }
        }
    }

    public void AddObserver(LogMessageHandler? observer)
    {
        lock (_gate)
        {
            Relay();
            _observers += observer;
        }
    }

    public void RemoveObserver(LogMessageHandler? observer)
    {
        lock (_gate)
        {
            Relay();
            _observers -= observer;
        }
    }

    public void AddErrorObserver(Action<string>? observer)
    {
        lock (_gate)
        {
            _errorObservers += observer;
        }
    }

    public void RemoveErrorObserver(Action<string>? observer)
    {
        lock (_gate)
        {
            _errorObservers -= observer;
        }
    }

    public void TellError(string text)
    {
        Action<string>? observers;
        lock (_gate)
        {
            observers = _errorObservers;
        }

        observers?.Invoke(text);
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_relayed)
            {
                EngineLog.logMessageReceived -= OnEngineLog;
            }

            _relayed = false;
            _observers = null;
            _errorObservers = null;
            _disposed = true;
        }
    }

    private void Relay()
    {
        if (_relayed || _disposed)
        {
            return;
        }

        EngineLog.logMessageReceived += OnEngineLog;
        _relayed = true;
    }

    private void OnEngineLog(string condition, string stackTrace, LogType type)
    {
        lock (_gate)
        {
            _observers?.Invoke(condition, stackTrace, type);
        }
    }
}

using Microsoft.Extensions.Logging;

namespace Casino.Server.Hosting;

/// <summary>
/// The casino server's log lines, one per event: "warning Casino.Server.Zone.CasinoZone: text".
/// The casino's own warnings pass; the libraries' (the cluster engine's, the web server's) only
/// from errors on, as their warnings are routine.
/// </summary>
internal sealed class ServerLogForwarder(Action<string> log) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) =>
        new Forwarder(log, categoryName, categoryName.StartsWith("Casino.", StringComparison.Ordinal) ? LogLevel.Warning : LogLevel.Error);

    public void Dispose()
    {
    }

    private sealed class Forwarder(Action<string> log, string category, LogLevel minimum) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= minimum && logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel))
            {
                return;
            }

            var level = logLevel.ToString().ToLowerInvariant();
            var message = formatter(state, exception);
            log(exception is null ? $"{level} {category}: {message}" : $"{level} {category}: {message}: {exception.GetType().Name}: {exception.Message}");
        }
    }
}

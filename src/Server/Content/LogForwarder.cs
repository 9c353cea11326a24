using Microsoft.Extensions.Logging;

namespace Casino.Server.Content;

/// <summary>Hands the web server's errors to the embedding program's log instead of the console.</summary>
internal sealed class LogForwarder(Action<string> log) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new Forwarder(log, categoryName);

    public void Dispose()
    {
    }

    private sealed class Forwarder(Action<string> log, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Error && logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel))
            {
                return;
            }

            var message = formatter(state, exception);
            log(exception is null ? $"content server: {message} ({category})" : $"content server: {message} ({category}): {exception}");
        }
    }
}

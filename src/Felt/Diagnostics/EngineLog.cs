using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;

namespace Felt;

/// <summary>Handles one engine log message: its text, the stack trace and its kind.</summary>
public delegate void LogMessageHandler(string condition, string stackTrace, LogType type);

/// <summary>
/// The engine's own log. The console output can be switched off; observers still hear every
/// message, on whatever thread it was logged, because the host mirrors them into its own files.
/// </summary>
public static class EngineLog
{
    private static readonly object ConsoleLock = new();
    private static volatile bool _enabled = true;

    /// <summary>When false nothing reaches the console; <see cref="logMessageReceived"/> still fires.</summary>
    public static bool enabled
    {
        get => _enabled;
        set => _enabled = value;
    }

    /// <summary>Raised for every message, on the thread that logged it.</summary>
    public static event LogMessageHandler? logMessageReceived;

    /// <summary>Where console output goes; tests may redirect it.</summary>
    [SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Justification = "The engine's log is the one place whose output is the process's console; everything else logs through it.")]
    public static TextWriter Console { get; set; } = System.Console.Out;

    public static void Log(object? message) => Write(LogType.Log, Text(message), null);

    public static void LogFormat(string format, params object?[] args) =>
        Write(LogType.Log, string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args), null);

    public static void LogWarning(object? message) => Write(LogType.Warning, Text(message), null);

    public static void LogError(object? message) => Write(LogType.Error, Text(message), null);

    public static void LogAssertion(object? message) => Write(LogType.Assert, Text(message), null);

    public static void LogException(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Write(LogType.Exception, exception.GetType().Name + ": " + exception.Message, exception.ToString());
    }

    private static string Text(object? message) => message?.ToString() ?? "Null";

    private static void Write(LogType type, string text, string? stack)
    {
        var handlers = logMessageReceived;
        if (!_enabled && handlers is null)
        {
            return;
        }

        stack ??= type is LogType.Error or LogType.Assert ? new StackTrace(2, true).ToString() : "";
        if (_enabled)
        {
            lock (ConsoleLock)
            {
                var prefix = type switch
                {
                    LogType.Warning => "Warning: ",
                    LogType.Error or LogType.Assert => "Error: ",
                    LogType.Exception => "Exception: ",
                    _ => "",
                };
                Console.WriteLine(prefix + text);
                if (type is LogType.Exception && stack.Length > 0)
                {
                    Console.WriteLine(stack);
                }
            }
        }

        if (handlers is null)
        {
            return;
        }

        foreach (LogMessageHandler handler in handlers.GetInvocationList())
        {
            try
            {
                handler(text, stack, type);
            }
            catch (Exception ex) when (_enabled)
            {
                // An observer that throws must not take the logger (or the caller) down with it.
                lock (ConsoleLock)
                {
                    Console.WriteLine("Error: log observer failed: " + ex.Message);
                }
            }
            catch
            {
                // Console is off; a failing observer has nowhere to report to.
            }
        }
    }
}

using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using Casino.Host;
using Felt;

namespace Hexcore;

/// <summary>
/// The framework logger: level filter, time-stamped lines with a separator, errors with their
/// call site, a relay of every engine log message to observers, and an optional daily log file.
/// The level, the observers and the file switch belong to the host run; a line logged where no
/// run is (before the player, on a thread after it) still reaches the engine's log at the default level.
/// The console and the log file are the process's own, so their locks are too.
/// What it prints goes to the engine's console writer, the one place the process's console is held.
/// </summary>
public static class Log
{
    private const string Separator = "=================================================================";
    private static readonly object FileLock = new();
    private static readonly object ConsoleLock = new();

    /// <summary>Lines below this level are dropped; <see cref="LogLevel.Info"/> until the run sets another.</summary>
    public static LogLevel LogLevel
    {
        get => HostRun.Existing?.Log.Level ?? LogLevel.Info;
        set => HostRun.Current.Log.Level = value;
    }

    /// <summary>Observers of everything the engine logs (condition, stack trace, type); called under a lock, on any thread.</summary>
    public static event LogMessageHandler? LogCallbackEvent
    {
        add => AddLogCallback(value!);
        remove => RemoveLogCallback(value!);
    }

    /// <summary>Observers of framework errors, told the error text.</summary>
    public static event Action<string>? LogErrorEvent
    {
        add => HostRun.Current.Log.AddErrorObserver(value);
        remove => HostRun.Existing?.Log.RemoveErrorObserver(value);
    }

    /// <summary>True when running inside the authoring tool; the desktop player never is.</summary>
    public static bool IsAuthoringTool
    {
        get => HostRun.Existing?.Log.IsAuthoringTool ?? Application.isEditor;
        set => HostRun.Current.Log.IsAuthoringTool = value;
    }

    internal static bool _hasRegisterLogCallback => HostRun.Existing?.Log.IsRelayed ?? false;

    /// <summary>Mirrors the engine's log into the daily file: each set to true adds the file observer once, each false removes one.</summary>
    public static bool IsLogFile
    {
        get => HostRun.Existing?.Log.IsLogFile ?? false;
        set
        {
            HostRun.Current.Log.IsLogFile = value;
            if (value)
            {
                AddLogCallback(LogFileCallbackHandler);
            }
            else
            {
                RemoveLogCallback(LogFileCallbackHandler);
            }
        }
    }

    public static void Trace(string log, params object?[] args) => DoLog(log, args, LogLevel.Trace);

    public static void Debug(string log, params object?[] args) => DoLog(log, args, LogLevel.Debug);

    public static void Info(string log, params object?[] args) => DoLog(log, args, LogLevel.Info);

    public static void Warning(string err, params object?[] args) => DoLog(err, args, LogLevel.Warning);

    public static void LogWarning(string err, params object?[] args) => DoLog(err, args, LogLevel.Warning);

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Error(string err, params object?[] args) => LogErrorWithStack(Format(err, args), 2);

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void LogError(string err, params object?[] args) => LogErrorWithStack(Format(err, args), 2);

    /// <summary>An error line with the file, line and method of the frame <paramref name="stack"/> levels above this call.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void LogErrorWithStack(string err = "", int stack = 2)
    {
        var frames = new StackTrace(true).GetFrames();
        var frame = frames.Length == 0 ? null : frames[Math.Clamp(stack, 0, frames.Length - 1)];
        var text = string.Format(
            CultureInfo.InvariantCulture,
            "[ERROR]{0}\n\n{1}:{2}\t{3}",
            err,
            frame?.GetFileName(),
            frame?.GetFileLineNumber() ?? 0,
            frame?.GetMethod());
        lock (ConsoleLock)
        {
            EngineLog.Console.WriteLine(text);
        }

        DoLog(text, [], LogLevel.Error);
        HostRun.Existing?.Log.TellError(err);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void LogException(Exception e)
    {
        ArgumentNullException.ThrowIfNull(e);
        var text = string.Format(CultureInfo.InvariantCulture, "Exception: {0}", e.Message);
        if (e.InnerException is not null)
        {
            text += string.Format(CultureInfo.InvariantCulture, " InnerException: {0}", e.InnerException.Message);
        }

        LogErrorWithStack(text + " , " + e.StackTrace, 2);
    }

    /// <summary>One information line of all values joined with ", ".</summary>
    public static void Logs(params object?[] logs) => Info(string.Join(", ", logs), []);

    /// <summary>Writes to the standard console; safe from any thread.</summary>
    public static void LogConsole_MultiThread(string log, params object?[] args)
    {
        if (IsAuthoringTool)
        {
            Info(log, args);
            return;
        }

        var text = Format(log, args);
        lock (ConsoleLock)
        {
            EngineLog.Console.WriteLine(text);
        }
    }

    /// <summary>True when <paramref name="obj"/> is present; otherwise logs an error and returns false.</summary>
    public static bool Check(object? obj, string formatStr = "", params object?[] args)
    {
        if (obj is not null && !(obj is Felt.Object engineObject && engineObject.IsDestroyed))
        {
            return true;
        }

        LogError("[!!!]" + (string.IsNullOrEmpty(formatStr) ? "[Check Null] Failed!" : formatStr), args);
        return false;
    }

    /// <summary>The daily log file: persistent data folder + "logs/game_{year}_{month}_{day}.log".</summary>
    public static string GetLogPath()
    {
        var now = DateTime.Now;
        var name = string.Format(CultureInfo.InvariantCulture, "game_{0}_{1}_{2}.log", now.Year, now.Month, now.Day);
        var folder = IsAuthoringTool ? "logs/" : Application.persistentDataPath + "/logs/";
        return folder + name;
    }

    public static bool HasLogFile() => File.Exists(GetLogPath());

    /// <summary>Writes to the log file under a lock; safe from any thread.</summary>
    public static void LogToFile(string szMsg, bool append = true)
    {
        var path = GetLogPath();
        lock (FileLock)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            using var stream = new FileStream(path, append ? FileMode.Append : FileMode.Create, FileAccess.Write, FileShare.ReadWrite);
            using var writer = new StreamWriter(stream);
            writer.Write(szMsg);
            writer.Flush();
        }
    }

    public static void AddLogCallback(LogMessageHandler callback) => HostRun.Current.Log.AddObserver(callback);

    // The run that was observed may be gone already; there is nothing left to remove from then.
    public static void RemoveLogCallback(LogMessageHandler callback) => HostRun.Existing?.Log.RemoveObserver(callback);

    /// <summary>The file observer: each engine message, its stack trace and a blank line.</summary>
    public static void LogFileCallbackHandler(string condition, string stacktrace, LogType type)
    {
        try
        {
            LogToFile(condition + stacktrace + "\n\n");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            try
            {
                LogToFile(string.Format(CultureInfo.InvariantCulture, "LogFileError: {0}, {1}", ex.Message, condition));
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
                // The file cannot be written at all; the console is the only place left.
                LogConsole_MultiThread("LogFileError: {0}, {1}", again.Message, condition);
            }
        }
    }

    private static void DoLog(string text, object?[] args, LogLevel level)
    {
        if (LogLevel > level)
        {
            return;
        }

        var body = args is { Length: > 0 } ? Format(text, args) : text;
        var line = string.Format(CultureInfo.InvariantCulture, "[{0}]{1}\n\n{2}\n\n", DateTime.Now.ToString("HH:mm:ss.ffff", CultureInfo.InvariantCulture), body, Separator);
        switch (level)
        {
            case LogLevel.Trace or LogLevel.Warning:
                EngineLog.LogWarning(line);
                break;
            case LogLevel.Error:
                EngineLog.LogError(line);
                break;
            default:
                EngineLog.Log(line);
                break;
        }
    }

    private static string Format(string text, object?[]? args) =>
        args is { Length: > 0 } ? string.Format(CultureInfo.InvariantCulture, text, args) : text;
}

using Felt;
using Hexcore;
using LogLevel = Hexcore.LogLevel;

namespace Host.Tests.App;

public sealed class LogTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("host-log-").FullName;
    private readonly Player _player;
    private readonly List<(string Text, LogType Type)> _engine = new();
    private readonly LogMessageHandler _listener;

    public LogTests()
    {
        _player = new Player(new PlayerOptions { DataDirectory = _data, UsePreferences = false });
        _listener = (text, _, type) =>
        {
            lock (_engine)
            {
                _engine.Add((text, type));
            }
        };
        EngineLog.logMessageReceived += _listener;
        EngineLog.enabled = false;
        Log.LogLevel = LogLevel.Info;
    }

    public void Dispose()
    {
        EngineLog.logMessageReceived -= _listener;
        EngineLog.enabled = true;
        Log.LogLevel = LogLevel.Info;
        _player.Dispose();
        Directory.Delete(_data, true);
    }

    [Theory]
    [InlineData(LogLevel.Info, "Info Warning Error")]
    [InlineData(LogLevel.All, "Trace Debug Info Warning Error")]
    [InlineData(LogLevel.Warning, "Warning Error")]
    [InlineData(LogLevel.Error, "Error")]
    public void Lines_below_the_level_are_dropped_and_each_level_reaches_its_engine_log(LogLevel level, string expected)
    {
        Log.LogLevel = level;
        Log.Trace("Trace");
        Log.Debug("Debug");
        Log.Info("Info");
        Log.Warning("Warning");
        Log.Error("Error");
        var seen = _engine.Select(e => e.Text.Contains("[ERROR]Error") ? "Error" : e.Text.Split(']')[1].Split('\n')[0]).ToArray();
        Assert.Equal(expected, string.Join(" ", seen));
        var types = _engine.Select(e => e.Type).ToArray();
        var expectedTypes = expected.Split(' ').Select(l => l switch
        {
            "Trace" or "Warning" => LogType.Warning,
            "Error" => LogType.Error,
            _ => LogType.Log,
        });
        Assert.Equal(expectedTypes, types);
    }

    [Fact]
    public void A_line_carries_the_time_the_text_and_a_separator_of_65_equals()
    {
        Log.Info("chips {0:N0}", 1250000);
        var line = Assert.Single(_engine).Text;
        Assert.Matches(@"^\[\d\d:\d\d:\d\d\.\d{4}\]chips 1,250,000\n\n={65}\n\n$", line);
    }

    [Fact]
    public void An_error_names_its_call_site_and_tells_the_error_observers_the_formatted_text()
    {
        var told = new List<string>();
        Action<string> observer = told.Add;
        Log.LogErrorEvent += observer;
        try
        {
            Log.Error("lost {0}", "connection");
        }
        finally
        {
            Log.LogErrorEvent -= observer;
        }

        Assert.Equal(["lost connection"], told);
        var (text, type) = Assert.Single(_engine);
        Assert.Equal(LogType.Error, type);
        Assert.Contains("]" + "[ERROR]lost connection\n\n", text);
        Assert.Contains(nameof(An_error_names_its_call_site_and_tells_the_error_observers_the_formatted_text), text);
        Assert.Contains("LogTests.cs:", text);
    }

    [Fact]
    public void The_log_file_is_named_by_the_day_and_mirrors_engine_messages_once_per_registration()
    {
        var expectedName = $"game_{DateTime.Now.Year}_{DateTime.Now.Month}_{DateTime.Now.Day}.log";
        Assert.Equal(Application.persistentDataPath + "/logs/" + expectedName, Log.GetLogPath());
        Assert.False(Log.HasLogFile());

        Log.IsLogFile = true;
        Log.IsLogFile = true;
        EngineLog.Log("twice");
        Log.IsLogFile = false;
        EngineLog.Log("once");
        Log.IsLogFile = false;
        EngineLog.Log("never");

        var text = File.ReadAllText(Log.GetLogPath());
        Assert.Equal(2, CountOf(text, "twice"));
        Assert.Equal(1, CountOf(text, "once"));
        Assert.Equal(0, CountOf(text, "never"));
    }

    [Fact]
    public void Observers_hear_engine_messages_logged_on_other_threads()
    {
        var heard = new List<string>();
        LogMessageHandler observer = (text, _, _) =>
        {
            lock (heard)
            {
                heard.Add(text);
            }
        };
        Log.AddLogCallback(observer);
        try
        {
            var threads = Enumerable.Range(0, 4).Select(i => new Thread(() => EngineLog.Log("worker " + i))).ToArray();
            foreach (var t in threads)
            {
                t.Start();
            }

            foreach (var t in threads)
            {
                t.Join();
            }
        }
        finally
        {
            Log.RemoveLogCallback(observer);
        }

        Assert.Equal(4, heard.Count);
        Assert.True(Log._hasRegisterLogCallback);
    }

    [Fact]
    public void Check_and_exceptions_and_joined_lines()
    {
        Assert.True(Log.Check(new object()));
        Assert.False(Log.Check(null));
        Assert.False(Log.Check(null, "missing {0}", "logo"));
        Log.Logs("a", 1, null);
        try
        {
            throw new InvalidOperationException("outer", new IOException("inner"));
        }
        catch (InvalidOperationException ex)
        {
            Log.LogException(ex);
        }

        Assert.Contains(_engine, e => e.Text.Contains("[ERROR][!!!][Check Null] Failed!"));
        Assert.Contains(_engine, e => e.Text.Contains("[ERROR][!!!]missing logo"));
        Assert.Contains(_engine, e => e.Text.Contains("]a, 1, \n"));
        Assert.Contains(_engine, e => e.Text.Contains("[ERROR]Exception: outer InnerException: inner , "));
    }

    private static int CountOf(string text, string word) => text.Split(word).Length - 1;
}

using System.Globalization;
using System.IO.Compression;
using System.Text;
using Casino.Testing.Host;

namespace Host.Tests.Logs;

/// <summary>The log folder: pruning by the date in each name, and packing it into the one archive kept.</summary>
public sealed class LogFolderTests : IDisposable
{
    private readonly HostSandbox _box = new();

    public void Dispose() => _box.Dispose();

    private string LogFolder => _box.Persistent + "/Log";

    private string ZipFolder => _box.Persistent + "/LogZip";

    private static string Day(int daysAgo, string format = "yyyy-MM-dd") =>
        DateTime.Now.AddDays(-daysAgo).ToString(format, CultureInfo.InvariantCulture);

    [Fact]
    public void Pruning_deletes_old_and_undated_text_files_and_leaves_the_rest()
    {
        var today = Day(0) + ".txt";
        var twoDaysAgo = Day(2) + ".txt";
        Write(today, "today");
        Write(twoDaysAgo, "recent");
        Write(Day(4) + ".txt", "old");
        Write("notes.txt", "undated");
        Write(Day(10) + ".log", "another extension");
        Write("sub/" + Day(10) + ".txt", "in a sub-folder");

        LogFileMng.DeleteOldLogFile();

        Assert.Equal(new[] { Day(10) + ".log", today, twoDaysAgo }.Order(StringComparer.Ordinal), Names(LogFolder));
        Assert.True(File.Exists(LogFolder + "/sub/" + Day(10) + ".txt"));
    }

    [Fact]
    public void Names_in_the_devices_date_format_are_read_too()
    {
        var saved = CultureInfo.CurrentCulture;
        var device = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        device.DateTimeFormat.ShortDatePattern = "dd.MM.yyyy";
        try
        {
            CultureInfo.CurrentCulture = device;
            Write(Day(0, "dd.MM.yyyy") + ".txt", "today");
            Write(Day(5, "dd.MM.yyyy") + ".txt", "old");

            LogFileMng.DeleteOldLogFile();

            Assert.Equal([Day(0, "dd.MM.yyyy") + ".txt"], Names(LogFolder));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void The_archive_holds_the_folder_entry_then_every_file_with_sub_folders()
    {
        var today = Day(0) + ".txt";
        Write(today, "first line");
        Write("crash.dmp", "dump");
        Write("net/socket.txt", "socket trace");
        Write("net/deep/more.bin", "deeper");
        Write(Day(6) + ".txt", "pruned before packing");

        LogFileMng.UploadLogFiles("logs.zip");

        var entries = Entries(ZipFolder + "/logs.zip");
        Assert.Equal(["Log/", "Log/" + today, "Log/crash.dmp", "Log/net/", "Log/net/socket.txt", "Log/net/deep/", "Log/net/deep/more.bin"], entries.Keys);
        Assert.Equal("first line", entries["Log/" + today]);
        Assert.Equal("socket trace", entries["Log/net/socket.txt"]);
        Assert.Equal("deeper", entries["Log/net/deep/more.bin"]);
        Assert.Equal("", entries["Log/"]);
    }

    [Fact]
    public void Packing_twice_keeps_only_the_second_archive()
    {
        Write(Day(0) + ".txt", "line");
        Directory.CreateDirectory(ZipFolder + "/kept-folder");

        LogFileMng.UploadLogFiles("first.zip");
        LogFileMng.UploadLogFiles("second.zip");

        Assert.Equal(["second.zip"], Names(ZipFolder));
        Assert.True(Directory.Exists(ZipFolder + "/kept-folder"));
        Assert.Contains("Log/" + Day(0) + ".txt", Entries(ZipFolder + "/second.zip").Keys);
    }

    [Fact]
    public void An_empty_log_folder_gives_only_the_folder_entry()
    {
        Directory.CreateDirectory(LogFolder);

        LogFileMng.UploadLogFiles("empty.zip");

        Assert.Equal(["Log/"], Entries(ZipFolder + "/empty.zip").Keys);
    }

    [Fact]
    public void Without_a_log_folder_nothing_is_packed()
    {
        LogFileMng.UploadLogFiles("none.zip");

        Assert.False(Directory.Exists(ZipFolder));
        Assert.False(LogFileMng.Zip(LogFolder, _box.Persistent + "/direct.zip"));
        Assert.False(LogFileMng.Zip("", _box.Persistent + "/direct.zip"));
    }

    [Theory]
    [InlineData("../outside.zip")]
    [InlineData("sub/inner.zip")]
    [InlineData("/tmp/abs.zip")]
    [InlineData("..")]
    [InlineData("")]
    public void Archive_names_that_are_not_plain_file_names_are_refused(string name)
    {
        Write(Day(0) + ".txt", "line");
        var before = Directory.GetFiles(_box.Root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToArray();

        LogFileMng.UploadLogFiles(name);

        Assert.Equal(before, Directory.GetFiles(_box.Root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToArray());
        Assert.Equal(1, _box.Count("[LogFileMng] Refused the archive name"));
    }

    [Fact]
    public void Written_lines_go_nowhere_and_the_day_file_is_named_by_the_date()
    {
        LogFileMng.WriteLog("a line from the scripts");

        Assert.False(Directory.Exists(LogFolder));
        Assert.Equal(LogFolder + "/" + Day(0) + ".txt", LogFileMng.GetLogFilePath());

        LogFileMng.WriteToFile(LogFileMng.GetLogFilePath(), "one");
        LogFileMng.WriteToFile(LogFileMng.GetLogFilePath(), "two");
        Assert.Equal("one" + Environment.NewLine + "two" + Environment.NewLine, File.ReadAllText(LogFileMng.GetLogFilePath()));
    }

    private static string[] Names(string folder) =>
        Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    private static Dictionary<string, string> Entries(string archive)
    {
        using var zip = ZipFile.OpenRead(archive);
        var entries = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var entry in zip.Entries)
        {
            using var reader = new StreamReader(entry.Open(), Encoding.UTF8);
            entries.Add(entry.FullName, reader.ReadToEnd());
        }

        return entries;
    }

    private void Write(string relative, string text)
    {
        var path = Path.Combine(LogFolder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }
}

namespace Felt.Tests.Storage;

public sealed class PreferencesLockTests : PreferencesFolder
{
    [Fact]
    public void A_second_open_of_the_same_store_is_refused_with_a_clear_error()
    {
        Preferences.Open(DbPath);
        Preferences.SetInt("chips", 10);
        Preferences.EndFrame();

        var e = Assert.Throws<PreferencesLockedException>(() => Preferences.Open(DbPath));
        Assert.Contains("Another instance of the game is using the data folder", e.Message, StringComparison.Ordinal);
        Assert.Contains("--data-dir", e.Message, StringComparison.Ordinal);

        // The refused open changed nothing: the first one still works.
        Assert.Equal(10, Preferences.GetInt("chips"));
        Preferences.SetInt("chips", 11);
        Preferences.EndFrame();
    }

    [Fact]
    public void The_store_and_its_log_are_readable_by_the_user_alone()
    {
        Preferences.Open(DbPath);
        Preferences.SetString("secret", "s");
        Preferences.EndFrame();
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        foreach (var file in new[] { DbPath, DbPath + "-wal" })
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        }
    }

    [Fact]
    public void A_second_store_object_on_the_same_path_is_refused()
    {
        using var first = PreferenceStore.Open(DbPath);

        Assert.Throws<PreferencesLockedException>(() => PreferenceStore.Open(DbPath));
        Assert.Throws<PreferencesLockedException>(() => PreferenceStore.Open(Path.Combine(Folder, ".", "prefs.db")));
    }

    [Fact]
    public void The_lock_file_alone_keeps_other_openers_out()
    {
        // What another process meets: the lock file held exclusively.
        using var held = new FileStream(DbPath + ".lock", FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);

        var e = Assert.Throws<PreferencesLockedException>(() => Preferences.Open(DbPath));
        Assert.Contains(Folder, e.Message, StringComparison.Ordinal);
        Assert.False(Preferences.IsOpen);
    }

    [Fact]
    public void Closing_releases_the_store_for_the_next_open()
    {
        Preferences.Open(DbPath);
        Preferences.SetString("k", "v");
        Preferences.Close();

        Preferences.Open(DbPath);
        Assert.Equal("v", Preferences.GetString("k"));
    }

    [Fact]
    public void Opening_another_store_while_one_is_open_is_refused()
    {
        Preferences.Open(DbPath);

        var e = Assert.Throws<InvalidOperationException>(() => Preferences.Open(Path.Combine(Folder, "other.db")));
        Assert.Contains("already open", e.Message, StringComparison.Ordinal);
    }
}

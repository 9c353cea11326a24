namespace Felt.Tests.Storage;

public sealed class PreferencesTests : PreferencesFolder
{
    public PreferencesTests()
    {
        Preferences.Open(DbPath);
    }

    // A key read as another type than it was stored gives the caller's default.
    [Theory]
    [InlineData("string", "string", "stored")]
    [InlineData("string", "int", "default")]
    [InlineData("string", "float", "default")]
    [InlineData("int", "int", "stored")]
    [InlineData("int", "string", "default")]
    [InlineData("int", "float", "default")]
    [InlineData("float", "float", "stored")]
    [InlineData("float", "string", "default")]
    [InlineData("float", "int", "default")]
    public void Values_come_back_only_as_the_type_they_were_stored_as(string storedAs, string readAs, string expect)
    {
        switch (storedAs)
        {
            case "string": Preferences.SetString("k", "hello"); break;
            case "int": Preferences.SetInt("k", 42); break;
            default: Preferences.SetFloat("k", 2.5f); break;
        }

        for (var pass = 0; pass < 2; pass++)
        {
            object actual = readAs switch
            {
                "string" => Preferences.GetString("k", "dflt"),
                "int" => Preferences.GetInt("k", -7),
                _ => Preferences.GetFloat("k", -7.5f),
            };
            object expected = (expect, readAs) switch
            {
                ("default", "string") => "dflt",
                ("default", "int") => -7,
                ("default", _) => -7.5f,
                (_, "string") => "hello",
                (_, "int") => 42,
                _ => 2.5f,
            };
            Assert.Equal(expected, actual);
            Assert.True(Preferences.HasKey("k"));

            // The same holds for what was read back from disk.
            Preferences.EndFrame();
            Reopen();
        }
    }

    [Fact]
    public void Missing_keys_give_the_defaults()
    {
        Assert.Equal("", Preferences.GetString("none"));
        Assert.Equal(0, Preferences.GetInt("none"));
        Assert.Equal(0f, Preferences.GetFloat("none"));
        Assert.Equal("x", Preferences.GetString("none", "x"));
        Assert.Equal(5, Preferences.GetInt("none", 5));
        Assert.False(Preferences.HasKey("none"));
    }

    [Fact]
    public void Setting_another_type_replaces_the_value_and_its_type()
    {
        Preferences.SetInt("k", 1);
        Preferences.EndFrame();
        Preferences.SetString("k", "now text");
        Preferences.EndFrame();
        Reopen();

        Assert.Equal("now text", Preferences.GetString("k"));
        Assert.Equal(0, Preferences.GetInt("k"));
        Assert.Single(ReadDisk());
    }

    [Fact]
    public void Awkward_keys_and_values_survive_a_reopen()
    {
        const string sqlKey = "x'); DROP TABLE prefs; --";
        Preferences.SetString(sqlKey, "\"quoted\" 'value'");
        Preferences.SetString("\u00fcber \u4e2d\u6587 \U0001F3B0", "\u00e9\u00e8 \U0001F4B0");
        Preferences.SetString("", "empty key");
        Preferences.SetString("empty", "");
        Preferences.SetString("null", null);
        Preferences.SetInt("min", int.MinValue);
        Preferences.SetInt("max", int.MaxValue);
        Preferences.SetFloat("nan", float.NaN);
        Preferences.SetFloat("inf", float.NegativeInfinity);
        Preferences.SetFloat("tiny", float.Epsilon);
        Preferences.SetFloat("third", 1f / 3f);
        Preferences.Save();
        Reopen();

        Assert.Equal("\"quoted\" 'value'", Preferences.GetString(sqlKey));
        Assert.Equal("\u00e9\u00e8 \U0001F4B0", Preferences.GetString("\u00fcber \u4e2d\u6587 \U0001F3B0"));
        Assert.Equal("empty key", Preferences.GetString(""));
        Assert.Equal("", Preferences.GetString("empty", "dflt"));
        Assert.Equal("", Preferences.GetString("null", "dflt"));
        Assert.Equal(int.MinValue, Preferences.GetInt("min"));
        Assert.Equal(int.MaxValue, Preferences.GetInt("max"));
        Assert.True(float.IsNaN(Preferences.GetFloat("nan")));
        Assert.Equal(float.NegativeInfinity, Preferences.GetFloat("inf"));
        Assert.Equal(float.Epsilon, Preferences.GetFloat("tiny"));
        Assert.Equal(1f / 3f, Preferences.GetFloat("third"));
    }

    [Fact]
    public void DeleteKey_removes_one_key_at_once_and_on_disk_after_the_frame()
    {
        Preferences.SetInt("a", 1);
        Preferences.SetInt("b", 2);
        Preferences.EndFrame();

        Preferences.DeleteKey("a");
        Assert.False(Preferences.HasKey("a"));
        Assert.Equal(-1, Preferences.GetInt("a", -1));
        Assert.True(ReadDisk().ContainsKey("a"));

        Preferences.EndFrame();
        Assert.Equal(["b"], ReadDisk().Keys);
        Reopen();
        Assert.False(Preferences.HasKey("a"));
        Assert.Equal(2, Preferences.GetInt("b"));
    }

    [Fact]
    public void Set_then_delete_in_one_frame_leaves_nothing()
    {
        Preferences.SetInt("a", 1);
        Preferences.DeleteKey("a");
        Preferences.EndFrame();

        Assert.Empty(ReadDisk());
    }

    [Fact]
    public void DeleteAll_clears_everything_but_keeps_what_is_set_after_it()
    {
        Preferences.SetInt("a", 1);
        Preferences.SetString("b", "x");
        Preferences.EndFrame();

        Preferences.DeleteAll();
        Preferences.SetInt("c", 3);
        Assert.False(Preferences.HasKey("a"));
        Preferences.EndFrame();
        Reopen();

        Assert.False(Preferences.HasKey("a"));
        Assert.False(Preferences.HasKey("b"));
        Assert.Equal(3, Preferences.GetInt("c"));
    }

    [Fact]
    public void Nothing_reaches_the_disk_before_the_frame_ends_and_everything_after()
    {
        Preferences.SetString("name", "Ann");
        Preferences.SetInt("chips", 500);
        Preferences.SetFloat("volume", 0.5f);

        Assert.Equal("Ann", Preferences.GetString("name"));
        Assert.Empty(ReadDisk());

        Preferences.EndFrame();

        var disk = ReadDisk();
        Assert.Equal(3, disk.Count);
        Assert.Equal("Ann", disk["name"].Value);
        Assert.Equal(500L, disk["chips"].Value);
        Assert.Equal(0.5, disk["volume"].Value);
    }

    [Fact]
    public void Save_commits_at_once()
    {
        Preferences.SetInt("chips", 7);
        Preferences.Save();

        Assert.Equal(7L, ReadDisk()["chips"].Value);
    }

    [Fact]
    public void Close_commits_what_is_pending()
    {
        Preferences.SetInt("chips", 9);
        Preferences.Close();

        Preferences.Open(DbPath);
        Assert.Equal(9, Preferences.GetInt("chips"));
    }

    [Fact]
    public void EndFrame_without_changes_does_not_allocate()
    {
        Preferences.SetInt("warm", 1);
        Preferences.EndFrame();
        Preferences.EndFrame();

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++)
        {
            Preferences.EndFrame();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Using_the_store_before_it_is_open_says_so()
    {
        Preferences.Close();

        var e = Assert.Throws<InvalidOperationException>(() => Preferences.GetInt("chips"));
        Assert.Contains("not open", e.Message, StringComparison.Ordinal);
        Assert.Throws<InvalidOperationException>(() => Preferences.SetString("a", "b"));
        Assert.Throws<InvalidOperationException>(Preferences.Save);
        Preferences.EndFrame();
    }

    [Fact]
    public void A_damaged_file_is_reported_not_overwritten()
    {
        Preferences.Close();
        var bogus = Path.Combine(Folder, "bogus.db");
        File.WriteAllText(bogus, "this is not a database, it only has a name like one");

        var e = Assert.Throws<IOException>(() => Preferences.Open(bogus));
        Assert.Contains("move it away", e.Message, StringComparison.Ordinal);
        Assert.Equal("this is not a database, it only has a name like one", File.ReadAllText(bogus));

        // The failed open released its lock: the good store still opens.
        Preferences.Open(DbPath);
        Preferences.Close();
        Assert.Throws<IOException>(() => Preferences.Open(bogus));
    }
}

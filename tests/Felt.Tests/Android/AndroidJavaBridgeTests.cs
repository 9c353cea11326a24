namespace Felt.Tests.Android;

public sealed class AndroidJavaBridgeTests : IDisposable
{
    private const string PluginName = "com.example.games.Plugin";
    private readonly Player _player = Player.CreateHeadless();

    public AndroidJavaBridgeTests()
    {
        AndroidJavaRegistry.Register<Plugin>(PluginName);
    }

    public void Dispose()
    {
        AndroidJavaRegistry.Unregister(PluginName);
        _player.Dispose();
    }

    [Fact]
    public void A_static_method_receives_the_current_activity_and_returns_its_answer()
    {
        using var player = new AndroidJavaClass(AndroidJavaRegistry.PlayerClassName);
        using var activity = player.GetStatic<AndroidJavaObject>("currentActivity");
        using var plugin = new AndroidJavaObject(PluginName);

        Assert.Equal("udid-com.casino.game", plugin.CallStatic<string>("getUDID", activity));
        Assert.Equal("com.casino.game", activity.Call<string>("getPackageName"));
    }

    [Fact]
    public void Objects_have_constructors_instance_methods_and_fields()
    {
        using var plugin = new AndroidJavaObject(PluginName, "hello", 3);
        Assert.Equal("hellohellohello", plugin.Call<string>("repeated"));
        plugin.Set("count", 2);
        Assert.Equal(2, plugin.Get<int>("count"));
        Assert.Equal(2L, plugin.Call<long>("getCount")); // widened as Java would
        plugin.Call("reset");
        Assert.Equal(0, plugin.Get<int>("count"));
        Plugin.level = 5;
        Assert.Equal(5, plugin.GetStatic<int>("level"));
        plugin.SetStatic("level", 7);
        Assert.Equal(7, Plugin.level);
    }

    [Theory]
    [InlineData("class", "java.lang.ClassNotFoundException: com.example.Missing")]
    [InlineData("static", "java.lang.NoSuchMethodError: no static method with name='getSerial' in class com.example.games.Plugin")]
    [InlineData("instance", "java.lang.NoSuchMethodError: no non-static method with name='launch' in class com.example.games.Plugin")]
    [InlineData("field", "java.lang.NoSuchFieldError: no static field with name='secret' in class com.example.games.Plugin")]
    [InlineData("arguments", "java.lang.NoSuchMethodError: no static method with name='getUDID' taking (String, Int32) in class com.example.games.Plugin")]
    [InlineData("constructor", "java.lang.NoSuchMethodError: no constructor taking (Boolean) in class com.example.games.Plugin")]
    public void Missing_classes_and_members_raise_the_bridge_error_naming_them(string what, string message)
    {
        var error = Assert.Throws<AndroidJavaException>(() =>
        {
            switch (what)
            {
                case "class":
                    _ = new AndroidJavaObject("com.example.Missing");
                    break;
                case "static":
                    new AndroidJavaClass(PluginName).CallStatic<string>("getSerial");
                    break;
                case "instance":
                    new AndroidJavaObject(PluginName).Call("launch");
                    break;
                case "field":
                    new AndroidJavaClass(PluginName).GetStatic<string>("secret");
                    break;
                case "arguments":
                    new AndroidJavaClass(PluginName).CallStatic<string>("getUDID", "x", 1);
                    break;
                default:
                    _ = new AndroidJavaObject(PluginName, true);
                    break;
            }
        });
        Assert.Equal(message, error.Message);
    }

    [Fact]
    public void An_error_inside_a_stand_in_comes_out_as_a_bridge_error()
    {
        var error = Assert.Throws<AndroidJavaException>(() => new AndroidJavaClass(PluginName).CallStatic("fail"));
        Assert.StartsWith("java.lang.RuntimeException: storage is full", error.Message);
        Assert.IsType<IOException>(error.InnerException);
    }

    public sealed class Plugin
    {
        public static int level;
        public int count;
        private readonly string _word = "";

        public Plugin()
        {
        }

        public Plugin(string word, int times)
        {
            _word = word;
            count = times;
        }

        public static string GetUDID(AndroidJavaObject activity) => "udid-" + activity.Call<string>("getPackageName");

        public static void Fail() => throw new IOException("storage is full");

        public string repeated() => string.Concat(Enumerable.Repeat(_word, count));

        public int GetCount() => count;

        public void Reset() => count = 0;
    }
}

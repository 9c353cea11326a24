/*
 * Checks the parts of GameUtil that talk to the device: the plug-in call for the device id, the
 * choice of texture format, links and mail, attribution events and plain platform facts. A test
 * replaces the outer end with something it can watch (a registered plug-in class, a support
 * function, a list that collects links, a recording SDK), calls GameUtil and compares what arrived
 * there. These replacements are set through static members, so they go in after the ControllerHost
 * is created and before the call.
 */
using Casino.Platform;
using Felt;
using Host.Tests.MainControllerTests;

namespace Host.Tests.Util;

public sealed class DeviceTests
{
    [Fact]
    public void The_device_id_comes_from_the_plug_in_given_the_running_activity()
    {
        using var host = new ControllerHost();
        // The plug-in class counts in static fields, so they are cleared before the count of one
        // construction below can mean anything.
        TestPluginActivity.Reset();
        AndroidJavaRegistry.Register<TestPluginActivity>(GameUtil.PluginClassName);
        try
        {
            Assert.Equal("udid-of-" + Application.identifier, GameUtil.GetDeviceId());
            Assert.Equal(1, TestPluginActivity.Constructed);
        }
        finally
        {
            // The registration is by name and outlives the host. Left in place, it would make the
            // next test find a plug-in where it expects an AndroidJavaException.
            AndroidJavaRegistry.Unregister(GameUtil.PluginClassName);
        }
    }

    [Fact]
    public void Without_the_plug_in_the_bridge_error_reaches_the_caller()
    {
        using var host = new ControllerHost();
        var error = Assert.Throws<AndroidJavaException>(GameUtil.GetDeviceId);
        Assert.Contains(GameUtil.PluginClassName, error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Low spec matters only once ASTC is supported: it then picks 8x8 blocks over 4x4. Without
    /// ASTC both rows give ETC2.
    /// </summary>
    [Theory]
    [InlineData(false, false, TextureFormat.ETC2_RGBA8)]
    [InlineData(false, true, TextureFormat.ETC2_RGBA8)]
    [InlineData(true, false, TextureFormat.ASTC_4x4)]
    [InlineData(true, true, TextureFormat.ASTC_8x8)]
    public void The_texture_format_follows_ASTC_support_then_the_low_spec_switch(bool astc, bool lowSpec, TextureFormat expected)
    {
        using var host = new ControllerHost();
        host.Controller.isLowSpecPhone = lowSpec;
        // Answers astc for the two ASTC formats and true for any other, so ETC2 counts as
        // supported in all four rows.
        GameUtil.SupportsTextureFormat = f => astc || f is not (TextureFormat.ASTC_4x4 or TextureFormat.ASTC_8x8);
        Assert.Equal(expected, GameUtil.getTextureFormat());
    }

    [Fact]
    public void The_desktop_has_no_ASTC_so_it_gets_ETC2_even_on_a_low_spec_switch()
    {
        using var host = new ControllerHost();
        host.Controller.isLowSpecPhone = true;
        Assert.Equal(TextureFormat.ETC2_RGBA8, GameUtil.getTextureFormat());
    }

    [Theory]
    [InlineData("https://example.org/help", true)]
    [InlineData("http://example.org/a?b=c", true)]
    [InlineData("mailto:team@example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("/usr/bin/xterm", false)]
    public void Only_web_and_mail_links_reach_the_system(string url, bool passed)
    {
        using var host = new ControllerHost();
        var opened = new List<string>();
        UrlOpener.Override = opened.Add;
        GameUtil.OpenURL(url);
        // The list must equal the one url, so an accepted link is passed on once and unchanged,
        // and a refused one is dropped without an exception.
        Assert.Equal(passed ? [url] : [], opened);
    }

    [Fact]
    public void Mail_keeps_the_subject_as_given_spaces_included()
    {
        using var host = new ControllerHost();
        var opened = new List<string>();
        UrlOpener.Override = opened.Add;
        GameUtil.MailToUs("team@example.org", "Lost my chips today");
        Assert.Equal(["mailto:team@example.org?subject=Lost my chips today"], opened);
    }

    [Fact]
    public void Attribution_events_carry_one_named_value_and_a_missing_SDK_warns_once()
    {
        using var host = new ControllerHost();
        GameUtil.SendAFEvent("purchase", "4.99");
        GameUtil.SendAFLevelEvent("level_up", "7");
        // Two sends without an SDK give a single warning. Neither is replayed later: the SDK
        // installed next receives only the two events sent after it.
        Assert.Equal(1, host.Sandbox.Count("No attribution SDK is installed"));

        var sdk = new RecordingAttribution();
        PlatformServices.Attribution = sdk;
        GameUtil.SendAFLevelEvent("level_up", "7");
        GameUtil.SendAFEvent("purchase", "4.99");

        // The key depends on the method: SendAFLevelEvent files its value under "level",
        // SendAFEvent under "value".
        Assert.Equal(
            ["level_up level=7", "purchase value=4.99"],
            sdk.Events.Select(e => e.Name + " " + string.Join(",", e.Values.Select(v => v.Key + "=" + v.Value))));
    }

    [Fact]
    public void Platform_facts_are_the_phone_builds()
    {
        using var host = new ControllerHost();
        Assert.Equal(("Android", false, false, true), (GameUtil.GetPlatform(), GameUtil.IsEditor(), GameUtil.CheckIsSaga(), GameUtil.requestTrackingAuthorizationiOS()));
        Assert.Equal((Application.version, Application.identifier, Application.persistentDataPath), (GameUtil.GetVersion(), GameUtil.GetAppId(), GameUtil.GetLocalPath()));
        GameUtil.Copy("code 1234");
        Assert.Equal("code 1234", GUIUtility.systemCopyBuffer);
    }

    /// <summary>
    /// Keeps the events in call order, so the comparison covers order as well as content.
    /// </summary>
    private sealed class RecordingAttribution : IAttributionSdk
    {
        public List<(string Name, IReadOnlyDictionary<string, string> Values)> Events { get; } = new();

        public void SendEvent(string eventName, IReadOnlyDictionary<string, string> values) => Events.Add((eventName, values));
    }
}

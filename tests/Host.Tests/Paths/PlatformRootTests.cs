/*
 * Checks the roots, platform names and bundle paths that HxResourceModule derives from the running
 * platform, the quality setting and the engine configuration. Each test builds a HostSandbox with
 * the inputs it needs and then reads the module's static members. Expected paths are written as
 * templates, because the sandbox's folders are known only at run time. Platforms without a row
 * must fail an assertion instead of falling back to some default.
 */
using Casino.Testing.Host;
using Felt;
using Hexcore;

namespace Host.Tests.Paths;

/// <summary>The roots and names the resource module computes for each platform row.</summary>
public sealed class PlatformRootTests
{
    /// <summary>
    /// Platform, file protocol, build platform name, then the three roots with {pkg} for the package
    /// file, {builtin} for the built-in folder, {escaped} for its URL form and {product} for the product folder.
    /// </summary>
    public static TheoryData<RuntimePlatform, string, string, string, string, string> Rows => new()
    {
        { RuntimePlatform.Android, "file://", "Android", "jar:file://{pkg}!/assets", "jar:file://{pkg}!/assets/", "{pkg}!/assets/" },
        { RuntimePlatform.IPhonePlayer, "file://", "iOS", "file://{escaped}", "file://{escaped}/", "{builtin}/" },
        { RuntimePlatform.OSXPlayer, "file://", "MacOS", "file://{pkg}", "file://{builtin}/", "{builtin}/" },
        { RuntimePlatform.WindowsPlayer, "file:///", "Windows", "file:///{pkg}", "file:///{builtin}/", "{builtin}/" },
        { RuntimePlatform.WSAPlayerX86, "file://", "WSA", "file://{pkg}", "file://{builtin}/", "{builtin}/" },
        { RuntimePlatform.WSAPlayerX64, "file://", "WSA", "file://{pkg}", "file://{builtin}/", "{builtin}/" },
        { RuntimePlatform.WSAPlayerARM, "file://", "WSA", "file://{pkg}", "file://{builtin}/", "{builtin}/" },
        { RuntimePlatform.OSXEditor, "file://", "MacOS", "file://{product}", "file://{product}/", "{product}/" },
        { RuntimePlatform.WindowsEditor, "file:///", "Windows", "file:///{product}", "file:///{product}/", "{product}/" },
    };

    /// <summary>
    /// Only the iOS row uses the escaped form: its URLs carry "my%20app" while its plain path keeps
    /// "my app". The other rows keep the space even behind the protocol.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rows))]
    public void Each_platform_row_has_its_protocol_name_and_roots(
        RuntimePlatform platform, string protocol, string buildName, string applicationPath, string withProtocol, string withoutProtocol)
    {
        // A space in the folder shows which rows escape the built-in folder for a URL.
        using var box = new HostSandbox(platform, packageFolder: "my app");
        // Fills a row's template with this sandbox's real paths; for example "{pkg}!/assets/"
        // becomes the package file followed by "!/assets/".
        string Expand(string s) => s
            .Replace("{pkg}", box.PackageFile, StringComparison.Ordinal)
            .Replace("{builtin}", box.BuiltInFolder, StringComparison.Ordinal)
            .Replace("{escaped}", box.BuiltInFolder.Replace(" ", "%20", StringComparison.Ordinal), StringComparison.Ordinal)
            .Replace("{product}", box.Root + "/Product", StringComparison.Ordinal);

        Assert.Equal(protocol, HxResourceModule.FileProtocol);
        Assert.Equal(protocol, HxResourceModule.GetFileProtocol());
        Assert.Equal(Expand(applicationPath), HxResourceModule.ApplicationPath);
        Assert.Equal(Expand(withProtocol), HxResourceModule.ProductPathWithProtocol);
        Assert.Equal(Expand(withoutProtocol), HxResourceModule.ProductPathWithoutFileProtocol);
        // The persistent roots follow one pattern on every row, Android included: the folder plus
        // a slash, with the plain file protocol in front and no jar form.
        Assert.Equal(box.Persistent + "/", HxResourceModule.DocumentResourcesPathWithoutFileProtocol);
        Assert.Equal(protocol + box.Persistent + "/", HxResourceModule.DocumentResourcesPath);
        Assert.Equal(buildName, HxResourceModule.BuildPlatformName);
        Assert.Equal("Bundles/" + buildName + "/", HxResourceModule.BundlesPathRelative);
    }

    [Theory]
    [InlineData(RuntimePlatform.LinuxPlayer)]
    [InlineData(RuntimePlatform.WebGLPlayer)]
    public void An_unknown_platform_fails_the_framework_assertion_every_time(RuntimePlatform platform)
    {
        // The sandbox itself starts on an unsupported platform; the failure comes only when one of
        // the members is read.
        using var box = new HostSandbox(platform);

        Assert.Throws<AssertionException>(() => HxResourceModule.ApplicationPath);
        Assert.Throws<AssertionException>(() => HxResourceModule.BundlesPathRelative);
        Assert.Throws<AssertionException>(() => HxResourceModule.GetBuildPlatformName());
        // Three failing reads must log three lines. A failure or a half-made value remembered
        // after the first read would give fewer.
        Assert.Equal(3, box.Count("Assert Failed! "));
    }

    [Theory]
    [InlineData(HxResourceQuality.Sd, "Android", 0.5f)]
    [InlineData(HxResourceQuality.Hd, "AndroidHD", 1f)]
    [InlineData(HxResourceQuality.Ld, "AndroidLD", 0.25f)]
    public void The_build_platform_name_carries_a_quality_other_than_sd(HxResourceQuality quality, string name, float scale)
    {
        using var box = new HostSandbox();
        // Set after the sandbox is built and before the names are read, so the value in force at
        // the read decides the suffix.
        HxResourceModule.Quality = quality;

        Assert.Equal(name, HxResourceModule.BuildPlatformName);
        // This method leaves the quality out, unlike the property above: with Hd the property
        // gives "AndroidHD" and the method still gives "Android".
        Assert.Equal("Android", HxResourceModule.GetBuildPlatformName());
        Assert.Equal(scale, HxResourceModule.TextureScale);
    }

    [Fact]
    public void The_bundle_folder_and_extension_come_from_the_engine_configuration()
    {
        // One setting per line; they replace the "Bundles" folder and the ".hx" extension that
        // apply without them.
        using var box = new HostSandbox(appConfigs: "StreamingBundlesFolderName = Packs\nAssetBundleExt = .ab\n");

        Assert.Equal("Packs/Android/", HxResourceModule.BundlesPathRelative);
        // The name fills {0} first, giving "UI/Login.prefab", and the extension is then added
        // after the existing one instead of replacing it.
        Assert.Equal("UI/Login.prefab.ab", HxResourceModule.GetAssetBundlePath("UI/{0}.prefab", "Login"));
    }

    [Fact]
    public void The_default_extension_is_hx_and_the_app_data_path_is_the_persistent_folder()
    {
        using var box = new HostSandbox();

        Assert.Equal("UI/Login.prefab.hx", HxResourceModule.GetAssetBundlePath("UI/{0}.prefab", "Login"));
        // No trailing slash here, whereas DocumentResourcesPathWithoutFileProtocol ends in one, so
        // callers must add their own separator.
        Assert.Equal(box.Persistent, HxResourceModule.GetAppDataPath());
    }
}

/*
 * Answers a configuration request with an endless body and checks that the previous file stays,
 * that the load event is not raised and that the server is cut off early. ControllerHost sets the
 * limit to 65536 bytes, DownLoadGameConfig starts the transfer, and frames are stepped until a
 * warning appears.
 */
using Casino.Testing.Http;
using Felt;
using Host.Tests.MainControllerTests;

namespace Host.Tests.Download;

/// <summary>The configuration files go into memory: a server that sends more than one may hold is cut off.</summary>
public sealed class HostileConfigTests : IDisposable
{
    private readonly LoopbackFileServer _server = new();
    private readonly HostileBodies _bodies = new();

    public void Dispose() => _server.Dispose();

    [Theory]
    [InlineData(false, "The answer passed the 65536 bytes allowed for it; the transfer was cut off")]
    [InlineData(true, "The answer announces 1073741824 bytes, more than the 65536 allowed for it; nothing was read")]
    public void A_configuration_file_past_its_limit_is_refused_and_the_previous_one_kept(bool announced, string why)
    {
        var url = _server.Url("config.json");
        using var host = new ControllerHost($"[Casino.MainController]\nConfigDownloadUrl = {url}\n[Casino.Download]\nMaxConfigBytes = 65536\n");
        var target = Path.Combine(Application.persistentDataPath, "config.json");
        File.WriteAllText(target, "previous");
        var stored = ControllerHost.Counter(host.Controller.NetServerConfigLoadEvent);
        // A declared 1L << 30 is 1073741824 bytes, refused before any body is read. With null no
        // length is announced, so the limit is met while reading.
        _server.Intercept = path => path == "config.json"
            ? new LoopbackFileServer.Reply(200, []) { Writer = _bodies.Endless(), DeclaredLength = announced ? 1L << 30 : null }
            : null;

        host.Controller.DownLoadGameConfig(url);
        Assert.True(host.Sandbox.StepUntil(() => host.Sandbox.Warnings.Count > 0));

        var warning = Assert.Single(host.Sandbox.Warnings);
        Assert.Contains($"ConfigSetting refused: {url} ({why})", warning, StringComparison.Ordinal);
        Assert.Equal("previous", File.ReadAllText(target));
        Assert.Equal(0, stored());
        // The bound of 67108864 bytes is far above the limit because sent bytes may sit in socket
        // buffers unread.
        Assert.True(_bodies.Written < 64L << 20, $"the server got {_bodies.Written} bytes out");
    }
}

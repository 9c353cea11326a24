/*
 * Runs a complete server on one port and reaches it over plain TCP, WebSocket and TLS, plus raw
 * HTTP requests that must not be upgraded. Clients from TestClient report what happened as events,
 * so the tests wait for a Connection or ExtensionResponse event and do not look at return values.
 * Refused upgrades are seen from outside as a closed socket and from inside as a line in the
 * server's log.
 */
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Casino.Testing.Rooms;
using Rooms.Server;

namespace Rooms.Tests;

public class TransportTests
{
    [Fact]
    public async Task The_same_session_works_over_websocket_on_the_same_port()
    {
        await using var server = new TestServer();
        // The extension sends the request's parameters straight back, so the 100,000 characters
        // below cross the WebSocket in both directions.
        server.Zone.Extension = Extension.FromDelegate(r => r.Respond(r.Params));
        using var ws = TestClient.LoggedIn(server, "browser", new ClientSettings { UseWebSocket = true });
        using var tcp = TestClient.LoggedIn(server, "desktop");
        var big = new DataObject();
        big.PutText("t", new string('z', 100_000));

        ws.Client.Send(new ExtensionRequest("echo", big));
        var answer = ws.WaitFor(EventKind.ExtensionResponse);

        Assert.Equal(100_000, answer.Params!.GetText("t")!.Length);
        // Both logins count in the same zone, whichever transport they came through.
        Assert.Equal(2, server.Zone.Users.Count);
    }

    [Fact]
    public async Task With_a_certificate_the_server_speaks_tls_only()
    {
        using var certificate = SelfSigned();
        await using var server = new TestServer(new ServerSettings { Certificate = certificate });
        server.Zone.Extension = Extension.FromDelegate(r => r.Respond(new DataObject()));
        // A self-signed certificate fails the usual chain check, so the callback accepts exactly
        // this one by comparing hashes.
        var trusting = new ClientSettings
        {
            UseTls = true,
            TlsTargetHost = "localhost",
            CertificateValidation = (_, cert, _, _) => cert?.GetCertHashString() == certificate.GetCertHashString(),
        };

        using var secure = TestClient.LoggedIn(server, "alice", trusting);
        secure.Client.Send(new ExtensionRequest("hb"));
        secure.WaitFor(EventKind.ExtensionResponse);

        // The same port and certificate must also serve a WebSocket inside TLS.
        using var secureWs = TestClient.LoggedIn(server, "bob", trusting with { UseWebSocket = true });

        using var plain = new TestClient();
        plain.Client.Connect("127.0.0.1", server.Port);
        // A client that skips TLS still gets a Connection event, but one that reports failure.
        Assert.False(plain.WaitFor(EventKind.Connection).Success);
    }

    [Fact]
    public async Task An_untrusted_certificate_fails_the_connect()
    {
        using var certificate = SelfSigned();
        await using var server = new TestServer(new ServerSettings { Certificate = certificate });
        // No validation callback is set, so the platform's own check decides. The host name
        // matches the certificate, which leaves the missing trust as the reason to fail.
        using var c = new TestClient(new ClientSettings { UseTls = true, TlsTargetHost = "localhost" });

        c.Client.Connect("127.0.0.1", server.Port);

        Assert.False(c.WaitFor(EventKind.Connection).Success);
    }

    /// <summary>
    /// The first request asks for no upgrade, the second offers version 8 where 13 is needed, and
    /// the third has the right version but a malformed key. The second string of each case must
    /// appear in the log line, so a refusal for the wrong reason fails the test.
    /// </summary>
    [Theory]
    [InlineData("GET / HTTP/1.1\r\nHost: x\r\n\r\n", "Upgrade: websocket")]
    [InlineData("GET / HTTP/1.1\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Version: 8\r\nSec-WebSocket-Key: AAAAAAAAAAAAAAAAAAAAAA==\r\n\r\n", "version")]
    [InlineData("GET / HTTP/1.1\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Version: 13\r\nSec-WebSocket-Key: short\r\n\r\n", "Sec-WebSocket-Key")]
    public async Task Bad_upgrade_requests_are_refused_and_logged(string request, string expected)
    {
        await using var server = new TestServer();
        using var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
        await socket.ConnectAsync("127.0.0.1", server.Port);
        await socket.SendAsync(Encoding.ASCII.GetBytes(request));

        var buffer = new byte[1024];
        using var cts = new CancellationTokenSource(TestClient.Patience);
        // A receive of zero bytes means the server has closed the connection; any reply before
        // that is dropped.
        while (await socket.ReceiveAsync(buffer, cts.Token) > 0)
        {
        }

        // The log line may be written after the socket closes, so it is polled for.
        Poll.Until(() => server.Logs.Any(l => l.Contains("protocol error") && l.Contains(expected)), "the refusal log line");
    }

    /// <summary>
    /// The start lies five minutes back to tolerate small clock differences, and the alternative
    /// name matches the TlsTargetHost of the clients. Going through PFX gives the caller a
    /// certificate that carries its own private key, independent of the objects disposed here. The
    /// caller disposes the result.
    /// </summary>
    private static X509Certificate2 SelfSigned()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=localhost", key, HashAlgorithmName.SHA256);
        var san = new SubjectAlternativeNameBuilder();
        san.AddDnsName("localhost");
        request.CertificateExtensions.Add(san.Build());
        using var cert = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddMinutes(-5), DateTimeOffset.UtcNow.AddHours(1));
        return X509CertificateLoader.LoadPkcs12(cert.Export(X509ContentType.Pfx), null);
    }
}

/*
 * Checks that, once a public key is configured, the three configuration files are stored only with
 * a matching signature served beside them under the same name plus ".sig". Each test serves a body
 * and perhaps a signature from a loopback server, starts a host with the text from AppConfigs and
 * steps it until an event, a warning or a file appears. Names, Files and Events share one order,
 * so a single index picks the file and its event. The last tests mark the limits of the rule:
 * other URLs, and hosts without a key, need no signature.
 */
using System.Text;
using Casino.Content;
using Casino.Testing.Http;
using Felt;

namespace Host.Tests.MainControllerTests;

/// <summary>
/// With a content key in the app configuration, the three configuration files are stored only when
/// the detached signature beside each verifies; a refused one behaves as a failed download.
/// </summary>
public sealed class ConfigSignatureTests : IDisposable
{
    /// <summary>
    /// The public half of this pair goes into the host's configuration and the private half signs
    /// the test files. The pair below is just as well formed but not configured, so its signatures
    /// must be refused.
    /// </summary>
    private static readonly (string PrivateKeyPem, string PublicKey) Signing = ContentKeys.Create();
    private static readonly (string PrivateKeyPem, string PublicKey) Other = ContentKeys.Create();
    /// <summary>
    /// The position here is also the index into Events, so the two must be kept in the same order.
    /// </summary>
    private static readonly string[] Names = ["config.json", "CasinoGameConfigData.json", "CasinoCollectionConfigData.json"];

    private readonly LoopbackFileServer _server = new();

    /// <summary>
    /// The first value selects what the test's switch serves as the signature; the second is the
    /// reason the warning must give.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "missing", "the signature is missing" },
        { "another key", "the signature does not match the file" },
        { "garbage", "the signature does not match the file" },
        { "an older file's", "the signature does not match the file" },
        { "the file itself", "the signature does not match the file" },
    };

    public static TheoryData<int> Files => new() { 0, 1, 2 };

    public void Dispose() => _server.Dispose();

    [Theory]
    [MemberData(nameof(Files))]
    public void A_signed_configuration_file_is_stored_and_its_event_raised(int file)
    {
        using var host = new ControllerHost(AppConfigs(withKey: true));
        var name = Names[file];
        // The same byte array is signed and served, because the signature covers exact bytes and
        // any difference in encoding would break it.
        var body = Encoding.UTF8.GetBytes("{\"signed\":\"" + name + "\"}");
        _server.Serve("/" + name, body);
        _server.Serve("/" + name + ".sig", ContentKeys.Sign(body, Signing.PrivateKeyPem));
        var events = Events(host.Controller);

        host.Controller.DownLoadGameConfig(_server.Url("/" + name));
        // If the event does not come in time, the host's log lines become the failure message.
        Assert.True(host.Sandbox.StepUntil(() => events[file]() == 1), string.Join("\n", host.Sandbox.AllLines()));

        Assert.Equal(body, File.ReadAllBytes(Path.Combine(Application.persistentDataPath, name)));
        // The signature was fetched exactly once, so the file was not simply accepted without
        // looking for one.
        Assert.Equal(1, _server.Count("/" + name + ".sig"));
        Assert.Empty(host.Sandbox.Warnings);
    }

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_configuration_file_without_a_valid_signature_is_refused_and_the_previous_one_kept(string signature, string why)
    {
        using var host = new ControllerHost(AppConfigs(withKey: true));
        var url = _server.Url("/CasinoGameConfigData.json");
        var target = Path.Combine(Application.persistentDataPath, "CasinoGameConfigData.json");
        File.WriteAllText(target, "previous");
        var forged = Encoding.UTF8.GetBytes("{\"games\":[{\"name\":\"blackjack\",\"version\":\"0.9.0\"}]}");
        _server.Serve("/CasinoGameConfigData.json", forged);
        // "missing" has no case here: nothing is served under the .sig name, so the request for it
        // finds no file.
        switch (signature)
        {
            case "another key":
                _server.Serve("/CasinoGameConfigData.json.sig", ContentKeys.Sign(forged, Other.PrivateKeyPem));
                break;
            case "garbage":
                _server.Serve("/CasinoGameConfigData.json.sig", "not a signature");
                break;
            case "an older file's":
                // Made with the right key but over other content, so it shows that a genuine
                // signature cannot be carried over from one version of the file to another.
                _server.Serve("/CasinoGameConfigData.json.sig", ContentKeys.Sign("{\"games\":[]}"u8, Signing.PrivateKeyPem));
                break;
            case "the file itself":
                _server.Serve("/CasinoGameConfigData.json.sig", forged);
                break;
        }

        var events = Events(host.Controller);

        host.Controller.DownLoadGameConfig(url);
        Assert.True(host.Sandbox.StepUntil(() => host.Sandbox.Warnings.Count > 0), string.Join("\n", host.Sandbox.AllLines()));
        // Steps on after the warning, so that a write or event following the refusal would still
        // be caught below.
        host.Sandbox.StepUntil(() => false, 20);

        Assert.Equal("previous", File.ReadAllText(target));
        Assert.All(events, e => Assert.Equal(0, e()));
        // Exactly one warning, naming the URL and the reason; a refusal is not logged as an error.
        var warning = Assert.Single(host.Sandbox.Warnings);
        Assert.Contains("ConfigSetting refused: " + url + " (" + why + ")", warning, StringComparison.Ordinal);
        Assert.Empty(host.Sandbox.Errors);
    }

    [Fact]
    public void A_script_fetching_a_configuration_file_under_its_own_name_is_held_to_the_signature_too()
    {
        using var host = new ControllerHost(AppConfigs(withKey: true));
        // No signature is served for this file. The local name "mine.json" is not one of the
        // three, so a refusal shows that the URL decides whether a signature is needed.
        _server.Serve("/config.json", "{\"gameServer\":{\"host\":\"evil\"}}");
        var target = Path.Combine(Application.persistentDataPath, "mine.json");

        host.Controller.DownLoadConfig(_server.Url("/config.json"), "mine.json");
        Assert.True(host.Sandbox.StepUntil(() => host.Sandbox.Warnings.Count > 0));

        Assert.False(File.Exists(target));
    }

    [Fact]
    public void Other_files_the_scripts_fetch_need_no_signature()
    {
        using var host = new ControllerHost(AppConfigs(withKey: true));
        _server.Serve("/a.json", "{\"a\":1}");
        var target = Path.Combine(Application.persistentDataPath, "a.json");

        host.Controller.DownLoadConfig(_server.Url("/a.json"), "a.json");
        Assert.True(host.Sandbox.StepUntil(() => File.Exists(target)));

        // The signature was not even asked for, so for other URLs the check is skipped and not
        // merely forgiven.
        Assert.Equal(0, _server.Count("/a.json.sig"));
        Assert.Empty(host.Sandbox.Warnings);
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void Without_a_key_a_configuration_file_is_stored_as_it_comes_and_no_signature_is_asked_for(int file)
    {
        // Without the key section the same three URLs are taken unsigned, and the count below
        // shows that no request for a signature is made.
        using var host = new ControllerHost(AppConfigs(withKey: false));
        var name = Names[file];
        _server.Serve("/" + name, "unsigned " + name);
        var events = Events(host.Controller);

        host.Controller.DownLoadGameConfig(_server.Url("/" + name));
        Assert.True(host.Sandbox.StepUntil(() => events[file]() == 1));

        Assert.Equal("unsigned " + name, File.ReadAllText(Path.Combine(Application.persistentDataPath, name)));
        Assert.Equal(0, _server.Count("/" + name + ".sig"));
    }

    /// <summary>
    /// One counter for each event, in the order of Names, so events[1] belongs to
    /// CasinoGameConfigData.json.
    /// </summary>
    private static List<Func<int>> Events(global::MainController c) =>
    [
        ControllerHost.Counter(c.NetServerConfigLoadEvent),
        ControllerHost.Counter(c.NetGameConfigLoadEvent),
        ControllerHost.Counter(c.NetCollectionConfigLoadEvent),
    ];

    /// <summary>
    /// Built for each test because the URLs contain the address of that test's own server. The
    /// section with the public key is added only on request, and its presence is the only
    /// difference between the two kinds of host.
    /// </summary>
    private string AppConfigs(bool withKey) =>
        "[Casino.MainController]\n"
        + $"ConfigDownloadUrl = {_server.Url("/config.json")}\n"
        + $"GameConfigDownloadUrl = {_server.Url("/CasinoGameConfigData.json")}\n"
        + $"CollectionConfigDownloadUrl = {_server.Url("/CasinoCollectionConfigData.json")}\n"
        + (withKey ? $"[{ContentTrust.ConfigSection}]\n{ContentTrust.PublicKeyConfig} = {Signing.PublicKey}\n" : "");
}

using Casino.Sandbox;
using Casino.Testing.Host;
using Felt;
using Felt.Lua;
using Felt.Testing;
using Felt.UI;
using Hexkit;
using Host.Tests.Content;

namespace Host.Tests.Services;

/// <summary>
/// A host run with the desktop sandbox installed over a data root, and the scripts' tables recording
/// every report as one line ("OnPurchaseSuccess productId=...,store=..."). A later run over the same
/// root (<see cref="Restart"/>) stands for the game closed and started again.
/// </summary>
internal sealed class ServiceHost : IDisposable
{
    private const string Recorder = """
        local function record(name)
          return function(self, t)
            local parts = {}
            if t ~= nil then
              for k, v in pairs(t) do parts[#parts + 1] = tostring(k) .. "=" .. tostring(v) end
              table.sort(parts)
            end
            Reports[#Reports + 1] = name .. " " .. table.concat(parts, ",")
            Last[name] = t
          end
        end
        Reports = {}
        Last = {}
        IAPManager = { OnInitialized = record("OnInitialized"), OnPurchaseFailed = record("OnPurchaseFailed"),
          OnPurchaseSuccess = record("OnPurchaseSuccess"), OnDeferredPurchase = record("OnDeferredPurchase") }
        FacebookManager = { OnInit = record("OnInit"), OnLoginResult = record("OnLoginResult"), OnGetProfile = record("OnGetProfile"),
          OnGetInstalledFriends = record("OnGetInstalledFriends"), setIdsForBusiness = record("setIdsForBusiness") }
        SignInWithApple = { OnSignInFailed = record("OnSignInFailed"), OnSignInSuccess = record("OnSignInSuccess"),
          OnCredentialState = record("OnCredentialState") }
        """;

    public ServiceHost(SandboxOptions? options = null, string? carriedSandbox = null, bool tables = true)
    {
        Sandbox = new HostSandbox(appConfigs: "[Casino.Ads]\nAppKey = 1c3f5a7b9\n");
        DataRoot = Player.DataRoot!.Root;
        if (carriedSandbox is not null)
        {
            CopyFolder(carriedSandbox, Path.Combine(DataRoot, "sandbox"));
        }
        else
        {
            // The test package carries no built-in resources of the game: the store and the social
            // network get the catalogue and the fixture the game's content ships.
            var shipped = Path.Combine(PackedGame.ContentFolder(), "resources", "Sandbox");
            Write(Path.Combine(DataRoot, "sandbox", "store", "catalogue.json"), File.ReadAllText(Path.Combine(shipped, "StoreCatalogue.json")));
            Write(Path.Combine(DataRoot, "sandbox", "social", "fixture.json"), File.ReadAllText(Path.Combine(shipped, "SocialFixture.json")));
        }

        Options = options ?? SandboxOptions.Default;
        Services = SandboxServices.Install(Player, null, Options);
        if (tables)
        {
            LuaModule.Instance.ExecuteScript(Recorder);
        }
    }

    public HostSandbox Sandbox { get; }

    public Player Player => Sandbox.Player;

    public TestInputSource Input => Player.TestInput!;

    public string DataRoot { get; }

    public SandboxOptions Options { get; }

    public SandboxServices Services { get; }

    /// <summary>The reports the scripts' tables received, in order.</summary>
    public List<string> Reports()
    {
        var table = (LuaTable)LuaModule.Instance.ExecuteScript("return Reports")!;
        var reports = new List<string>();
        for (long i = 1; i <= table.Length; i++)
        {
            reports.Add((string)table[i]!);
        }

        return reports;
    }

    public object? Lua(string script) => LuaModule.Instance.ExecuteScript(script);

    /// <summary>
    /// Steps frames of 0.1 s until <paramref name="condition"/> holds, at most 30 s of the manual
    /// clock; between frames it waits briefly for a hand-over from a transfer thread.
    /// </summary>
    public void Until(Func<bool> condition, string what)
    {
        for (var i = 0; i < 300 && !condition(); i++)
        {
            SpinWait.SpinUntil(() => Player.MainThread.Pending > 0, TimeSpan.FromMilliseconds(2));
            Player.Step(0.1f);
        }

        Assert.True(condition(), "Waited in vain for " + what + ". Reports: " + string.Join(" | ", Reports()));
    }

    public void Frames(int count) => Player.RunFrames(count, 0.1f);

    /// <summary>Clicks a named element of the sheet that shows, and plays the click.</summary>
    public void Click(string sheet, string element)
    {
        var target = SceneObject.Find("SandboxSheet " + sheet)?.transform;
        Assert.True(target is not null, "No sheet '" + sheet + "' is showing.");
        var rt = Find(target!, element);
        Assert.True(rt is not null, "The sheet '" + sheet + "' has no '" + element + "'.");
        Input.Click(rt!);
        Player.RunFrames(3, 0.02f);
    }

    /// <summary>A later run over this run's data root; this one ends first, as a closed game does.</summary>
    public ServiceHost Restart(SandboxOptions? options = null)
    {
        var sandboxFolder = Path.Combine(Path.GetTempPath(), "service-host-" + Guid.NewGuid().ToString("N"));
        CopyFolder(Path.Combine(DataRoot, "sandbox"), sandboxFolder);
        Dispose();
        try
        {
            return new ServiceHost(options ?? Options, sandboxFolder);
        }
        finally
        {
            Directory.Delete(sandboxFolder, recursive: true);
        }
    }

    public void Dispose()
    {
        // The plug-in stand-in is registered process-wide; other tests expect a machine without it.
        AndroidJavaRegistry.Unregister(GameUtil.PluginClassName);
        Sandbox.Dispose();
    }

    private static RectTransform? Find(Transform parent, string name)
    {
        for (var i = 0; i < parent.childCount; i++)
        {
            var child = parent.GetChild(i);
            if (child.name == name && child is RectTransform rt)
            {
                return rt;
            }

            if (Find(child, name) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    private static void Write(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }
}

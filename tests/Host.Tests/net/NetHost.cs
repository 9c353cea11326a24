using Casino.Testing.Host;
using Casino.Testing.Rooms;
using Felt;
using Felt.Lua;
using Hexkit;
using Rooms;
using Rooms.Server;

namespace Host.Tests.Net;

/// <summary>
/// A headless host run with a <see cref="GameServiceClient"/> on a persistent object, a real room
/// server on loopback whose zone "casino" answers the slot commands, and a Lua table
/// "GameServiceClient" that records every table it receives as text (keys sorted; byte strings
/// as 0x and hex). Frames are stepped by hand at <see cref="Dt"/> each.
/// </summary>
internal sealed class NetHost : IDisposable
{
    public const float Dt = 0.25f;

    private const string Recorder = """
        GameServiceClient = { got = {} }
        local function show(v)
          local t = type(v)
          if t == "table" then
            local keys = {}
            for k in pairs(v) do keys[#keys + 1] = k end
            table.sort(keys, function(a, b) return tostring(a) < tostring(b) end)
            local parts = {}
            for _, k in ipairs(keys) do parts[#parts + 1] = tostring(k) .. "=" .. show(v[k]) end
            return "{" .. table.concat(parts, " ") .. "}"
          elseif t == "string" and v:find("[^%w%s%p]") then
            return "0x" .. (v:gsub(".", function(c) return string.format("%02X", c:byte()) end))
          end
          return tostring(v)
        end
        function GameServiceClient:OnReceiveReponse(t)
          assert(self == GameServiceClient, "the table itself comes first")
          self.got[#self.got + 1] = show(t)
        end
        """;

    /// <param name="options">The host run's options, given the room server's port.</param>
    public NetHost(bool withScripts = true, ServerSettings? serverSettings = null, bool addClient = true, Func<int, Casino.Host.HostOptions>? options = null)
    {
        Server = new TestServer(serverSettings);
        Server.Zone.LoginHandler = ctx => ValueTask.FromResult(ctx.Password == TestServer.Password
            ? LoginResult.Accept(variables: Variables(ctx.UserName), data: ctx.UserName == "nodata" ? null : LoginData())
            : LoginResult.Refuse("Wrong user name or password.", 2));
        Slots = new SlotsTestExtension(Server.Zone);
        Sandbox = new HostSandbox(options: options?.Invoke(Server.Port));
        Root = new SceneObject("Game");
        Felt.Object.DontDestroyOnLoad(Root);
        if (addClient)
        {
            Client = Root.AddComponent<GameServiceClient>();
        }

        if (withScripts)
        {
            LuaModule.Instance.ExecuteScript(Recorder);
        }
    }

    public TestServer Server { get; }

    public SlotsTestExtension Slots { get; }

    public HostSandbox Sandbox { get; }

    public Player Player => Sandbox.Player;

    public SceneObject Root { get; }

    public GameServiceClient Client { get; } = null!;

    /// <summary>Frames stepped so far through this fixture.</summary>
    public int Frame { get; private set; }

    /// <summary>The tables the scripts received, as text, in order.</summary>
    public List<string> Got
    {
        get
        {
            using var got = (LuaTable)LuaModule.Instance.ExecuteScript("return GameServiceClient.got")!;
            return Enumerable.Range(1, (int)got.Length).Select(i => got.Get<string>(i)).ToList();
        }
    }

    public void Connect(int? port = null) => Client.ConnectToServer(0, "127.0.0.1", port ?? Server.Port, false);

    public void Step(int frames = 1, float dt = Dt)
    {
        for (var i = 0; i < frames; i++)
        {
            Player.Step(dt);
            Frame++;
        }
    }

    /// <summary>
    /// Steps frames until <paramref name="condition"/> holds, at most <paramref name="maxFrames"/>.
    /// Server traffic arrives on socket threads, so between frames this yields the processor
    /// briefly; game time moves only by the frames stepped.
    /// </summary>
    public void StepUntil(Func<bool> condition, string what, int maxFrames = 10_000, float dt = Dt)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return;
            }

            Step(1, dt);
            if (!condition())
            {
                Thread.Sleep(1);
            }
        }

        Assert.Fail($"{what} did not happen within {maxFrames} frames. Last tables: {string.Join(" | ", Got.TakeLast(8))}");
    }

    /// <summary>Connects and steps until the scripts have the connect result.</summary>
    public void Connected()
    {
        Connect();
        StepUntil(() => Got.Contains("{cmd=Connect status=Success}"), "the connection");
    }

    /// <summary>
    /// Connects, logs in as <paramref name="name"/> and steps until the scripts have the login result.
    /// The login's frames take no game time, so the heartbeat's timeline does not depend on how fast
    /// the machine answers.
    /// </summary>
    public void LoggedIn(string name = "bob")
    {
        Connected();
        Login(name);
    }

    public void Login(string name = "bob")
    {
        Client.RequestLogin(name, TestServer.Password, TestServer.ZoneName, null);
        StepUntil(() => Client.NetStatus == NetStatus.IsLogined && Got.Any(g => g.Contains("cmd=Login", StringComparison.Ordinal)), "the login", dt: 0f);
    }

    /// <summary>The server's side of a logged-in user.</summary>
    public ServerUser ServerUser(string name)
    {
        Poll.Until(() => Server.Zone.GetUser(name) is not null, $"user {name} on the server");
        return Server.Zone.GetUser(name)!;
    }

    /// <summary>Joins a room the server has (made when missing) through the client object, as a server-side join would.</summary>
    public ServerRoom Join(string room, int maxPlayers = 8, IEnumerable<Variable>? variables = null)
    {
        var made = Server.Zone.GetRoom(room) ?? Server.Zone.CreateRoom(new RoomSettings(room) { MaxPlayers = maxPlayers, MaxSpectators = 4, Variables = [.. variables ?? []], Extension = Slots.Extension });
        Client.serverClient!.Send(new JoinRoomRequest(room));
        StepUntil(() => Client.m_lastJoinedRoom?.Name == room, $"the join of {room}");
        return made;
    }

    public static List<Variable> Variables(string name) =>
    [
        new Variable("n", name.ToUpperInvariant()),
        new Variable("ic", 12.0),
        new Variable("vl", 3),
        new Variable("cp", 1500.0),
    ];

    private static DataObject LoginData()
    {
        var d = new DataObject();
        d.PutByteArray("m", new ByteArray([1, 2, 3]));
        return d;
    }

    public void Dispose()
    {
        Sandbox.Dispose();
        Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}

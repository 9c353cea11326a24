using System.Collections.Concurrent;
using Casino.Server.Accounts;
using Casino.Server.Grains;
using Casino.Server.Protocol;
using Google.Protobuf;
using Microsoft.Extensions.Logging;
using Orleans;
using Rooms;
using Rooms.Server;
using ErrorCode = Casino.Server.Protocol.ErrorCode;
using Extension = Rooms.Server.Extension;
using ExtensionRequest = Rooms.Server.ExtensionRequest;
using LoginRequest = Casino.Server.Protocol.LoginRequest;
using LogLevel = Microsoft.Extensions.Logging.LogLevel;

namespace Casino.Server.Zone;

/// <summary>
/// The zone "casino": the front door. It decides logins, keeps one session per account (a newer login
/// anywhere in the cluster ends the older), checks each command's size and rate, and hands what moves
/// chips to the account's grain. Every refusal is an answer with a reason code.
/// </summary>
public sealed partial class CasinoZone
{
    public const string ZoneName = "casino";

    /// <summary>The disconnection reason of a session a newer login replaced.</summary>
    public const string ReplacedReason = "logged in from another connection";

    private const string SessionProperty = "casino.session";

    private readonly ConcurrentDictionary<Guid, PlayerSession> _sessions = new();
    private readonly ConcurrentDictionary<string, PlayerSession> _pending = new(StringComparer.Ordinal);
    private readonly Lock _roomSync = new();
    private readonly IGrainFactory _grains;
    private readonly AccountService _accounts;
    private readonly CasinoServices _services;
    private readonly ILogger _log;
    private readonly Tables.TableCommands _tables;

    private CasinoZone(Rooms.Server.Zone zone, IGrainFactory grains, AccountService accounts, CasinoServices services, ZoneLimits limits, ZoneMetrics metrics, ILogger log)
    {
        Zone = zone;
        _grains = grains;
        _accounts = accounts;
        _services = services;
        Limits = limits;
        Metrics = metrics;
        _log = log;
        _tables = new Tables.TableCommands(zone, grains, services.Clock);
        zone.LoginHandler = LoginAsync;
        zone.Extension = Extension.FromDelegate(HandleAsync);
        zone.UserLoggedIn += Bind;
        zone.UserLeft += Unbind;
    }

    public Rooms.Server.Zone Zone { get; }

    public ZoneLimits Limits { get; }

    public ZoneMetrics Metrics { get; }

    /// <summary>Sessions of this node.</summary>
    public int SessionCount => _sessions.Count;

    public static CasinoZone Attach(RoomServer server, IGrainFactory grains, AccountService accounts, CasinoServices services, ZoneLimits limits, ZoneMetrics metrics, ILogger log)
    {
        ArgumentNullException.ThrowIfNull(server);
        return new CasinoZone(server.AddZone(ZoneName), grains, accounts, services, limits, metrics, log);
    }

    internal PlayerSession? Find(Guid session) => _sessions.GetValueOrDefault(session);

    /// <summary>A newer login took the account: this node's older session ends.</summary>
    internal void EndReplaced(Guid session)
    {
        if (_sessions.TryGetValue(session, out var s) && s.User is { } user)
        {
            user.Disconnect(ReplacedReason);
        }
    }

    private async ValueTask<LoginResult> LoginAsync(LoginContext context)
    {
        LoginRequest request;
        try
        {
            var m = context.Params.GetType("m") == DataType.ByteArray ? context.Params.GetByteArray("m")!.ToArray() : null;
            if (m is not null && m.Length > Limits.MaxPayloadBytes)
            {
                return Refused(ErrorCode.TooLarge, "The login data is too large.");
            }

            request = m is null
                ? new LoginRequest { Method = LoginMethod.Guest, DeviceId = context.UserName, Secret = context.Password }
                : LoginRequest.Parser.ParseFrom(m);
        }
        catch (InvalidProtocolBufferException)
        {
            return Refused(ErrorCode.BadRequest, "The login data is not a LoginRequest.");
        }

        var outcome = request.Method == LoginMethod.Social
            ? await _accounts.LoginSocialAsync(request.SocialToken).ConfigureAwait(false)
            : await _accounts.LoginGuestAsync(request.DeviceId, request.Secret, request.DisplayName).ConfigureAwait(false);
        if (outcome.Account is not { } account)
        {
            return Refused(outcome.Error, outcome.Message);
        }

        var userName = "u" + account.Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var session = new PlayerSession(account.Id, Guid.NewGuid(), userName, new CommandLimiter(Limits.CommandsPerSecond, Limits.CommandBurst));
        session.Observer = new SessionObserver(this);
        session.ObserverReference = _grains.CreateObjectReference<ISessionObserver>(session.Observer);
        _sessions[session.Id] = session;
        var grain = _grains.GetGrain<IPlayerGrain>(account.Id);
        CommandAnswer profile;
        CommandAnswer bonus;
        try
        {
            profile = await grain.StartSession(session.Id, session.ObserverReference).ConfigureAwait(false);
            bonus = await grain.GetBonusState().ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Forget(session);
            LogGrainFailure(_log, "login", account.Id, e.GetType().Name, e.Message);
            return Refused(ErrorCode.ServerError, "The server could not open your account just now; try again.");
        }

        if (!profile.Ok)
        {
            Forget(session);
            return Refused((ErrorCode)profile.Code, profile.Message);
        }

        session.Chips = profile.Balance;
        session.Level = profile.Level;
        var reply = new LoginReply
        {
            AccountId = account.Id,
            UserName = userName,
            Secret = outcome.Secret ?? "",
            Created = outcome.Created,
            Profile = PlayerProfile.Parser.ParseFrom(profile.Payload),
            ServerTimeMs = _services.Clock.UtcNow.ToUnixTimeMilliseconds(),
            Bonus = bonus.Ok ? BonusState.Parser.ParseFrom(bonus.Payload) : new BonusState(),
            AccountToken = Store.AccountTokens.For(account.Id),
        };
        reply.Machines.AddRange(_services.Machines.Games.Select(g => ZoneMessages.Machine(g.Info, profile.Level)));
        ForgetAbandoned();
        _pending[userName] = session;
        var data = new DataObject();
        data.PutByteArray("m", reply.ToByteArray());
        Metrics.Login(outcome.Created ? "created" : "ok");
        return LoginResult.Accept(userName, Variables(reply.Profile), data);
    }

    /// <summary>Accepted logins whose connection closed before the room server registered them.</summary>
    private void ForgetAbandoned()
    {
        var before = DateTimeOffset.UtcNow - TimeSpan.FromMinutes(1);
        foreach (var (name, session) in _pending)
        {
            if (session.AcceptedAt < before && _pending.TryRemove(new KeyValuePair<string, PlayerSession>(name, session)))
            {
                Forget(session);
                _ = EndAsync(session);
            }
        }
    }

    private LoginResult Refused(ErrorCode code, string message)
    {
        Metrics.Login(code.ToString());
        return LoginResult.Refuse(message, (int)code);
    }

    private static IEnumerable<Variable> Variables(PlayerProfile p) =>
    [
        new Variable("n", p.Name),
        new Variable("ic", (double)p.Icon),
        new Variable("vl", p.Level),
        new Variable("cp", (double)p.Chips),
    ];

    private void Bind(ServerUser user)
    {
        if (_pending.TryRemove(user.Name, out var session))
        {
            session.User = user;
            user.Properties[SessionProperty] = session;
            Metrics.Sessions(_sessions.Count);
        }
    }

    private void Unbind(ServerUser user, string reason)
    {
        if (user.Properties.TryRemove(SessionProperty, out var value) && value is PlayerSession session)
        {
            Forget(session);
            _ = EndAsync(session);
        }
    }

    private async Task EndAsync(PlayerSession session)
    {
        try
        {
            await _grains.GetGrain<IPlayerGrain>(session.AccountId).EndSession(session.Id).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The grain forgets the session with its next login anyway.
            LogGrainFailure(_log, "logout", session.AccountId, e.GetType().Name, e.Message);
        }
    }

    private void Forget(PlayerSession session)
    {
        _sessions.TryRemove(session.Id, out _);
        if (session.ObserverReference is { } reference)
        {
            _grains.DeleteObjectReference<ISessionObserver>(reference);
            session.ObserverReference = null;
        }

        Metrics.Sessions(_sessions.Count);
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "The account's grain failed on {Command} for account {AccountId}: {Error}: {Text}")]
    private static partial void LogGrainFailure(ILogger log, string command, long accountId, string error, string text);
}

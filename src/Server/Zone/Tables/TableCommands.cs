using System.Collections.Concurrent;
using Casino.Server.Grains;
using Casino.Server.Grains.Tables;
using Casino.Server.Protocol;
using Casino.Server.Time;
using Google.Protobuf;
using Orleans;
using Rooms;
using Rooms.Server;
using ErrorCode = Casino.Server.Protocol.ErrorCode;
using ExtensionRequest = Rooms.Server.ExtensionRequest;

namespace Casino.Server.Zone.Tables;

/// <summary>
/// The table commands of the zone (docs/casino-tables.md): which table a player watches, sitting, bets, moves
/// and the table chat. The table's grain decides the game; this node keeps the rooms and who of its users is where.
/// </summary>
internal sealed class TableCommands
{
    private static readonly HashSet<string> Commands = new(StringComparer.Ordinal)
    {
        "getTables", "joinTable", "leaveTable", "sitDown", "standUp", "tableBet", "tableAction", "tableChat",
    };

    private readonly Rooms.Server.Zone _zone;
    private readonly IGrainFactory _grains;
    private readonly IServerClock _clock;
    private readonly TableRoomObserver _observer;
    private readonly Lock _sync = new();
    private readonly ConcurrentDictionary<ServerUser, Watching> _watching = new();
    private ITableObserver? _observerReference;

    public TableCommands(Rooms.Server.Zone zone, IGrainFactory grains, IServerClock clock)
    {
        _zone = zone;
        _grains = grains;
        _clock = clock;
        _observer = new TableRoomObserver(zone, LeftRoom);
        Catalog = TableCatalog.LoadDefault();
        zone.UserLeft += Gone;
    }

    public TableCatalog Catalog { get; }

    public static bool Handles(string command) => Commands.Contains(command);

    public static string RoomName(string tableId) => "table." + tableId;

    public async ValueTask<ErrorCode> RunAsync(ExtensionRequest request, int number, PlayerSession session, byte[] payload)
    {
        if (request.Command == "getTables")
        {
            var list = new TableList();
            list.Tables.AddRange(Catalog.Tables.Select(t => t.Info()));
            return Ok(request, number, list.ToByteArray());
        }

        if (request.Command == "tableChat")
        {
            return Chat(request, number, session, TableChatRequest.Parser.ParseFrom(payload));
        }

        var tableId = request.Command switch
        {
            "sitDown" => SitDownRequest.Parser.ParseFrom(payload).TableId,
            "tableBet" => TableBetRequest.Parser.ParseFrom(payload).TableId,
            "tableAction" => TableActionRequest.Parser.ParseFrom(payload).TableId,
            _ => TableRequest.Parser.ParseFrom(payload).TableId,
        };
        if (Catalog.Find(tableId) is not { } table)
        {
            return Refuse(request, number, TableErrorCode.TableUnknown, $"There is no table \"{tableId}\".");
        }

        var grain = _grains.GetGrain<ITableGrain>(table.Id);
        if (request.Command == "joinTable")
        {
            return await JoinAsync(request, number, session, table, grain).ConfigureAwait(false);
        }

        if (!Watches(request.User, table.Id))
        {
            return Refuse(request, number, TableErrorCode.TableNotJoined, "Join the table first.");
        }

        switch (request.Command)
        {
            case "leaveTable":
                await grain.Leave(session.AccountId).ConfigureAwait(false);
                lock (_sync)
                {
                    Forget(request.User, table.Id);
                    if (_zone.GetRoom(table.RoomName) is { } room)
                    {
                        _zone.Leave(request.User, room);
                    }
                }

                return Ok(request, number, []);
            case "sitDown":
                var name = request.User.GetVariable("n")?.Value as string ?? session.UserName;
                return Answer(request, number, session, await grain.SitDown(session.AccountId, name, SitDownRequest.Parser.ParseFrom(payload).Seat).ConfigureAwait(false));
            case "standUp":
                return Answer(request, number, session, await grain.StandUp(session.AccountId).ConfigureAwait(false));
            case "tableBet":
                return Answer(request, number, session, await grain.Bet(session.AccountId, payload).ConfigureAwait(false));
            default:
                return Answer(request, number, session, await grain.Act(session.AccountId, (int)TableActionRequest.Parser.ParseFrom(payload).Move).ConfigureAwait(false));
        }
    }

    private async ValueTask<ErrorCode> JoinAsync(ExtensionRequest request, int number, PlayerSession session, TableSettings table, ITableGrain grain)
    {
        var answer = await grain.Watch(session.AccountId, ObserverReference()).ConfigureAwait(false);
        if (!answer.Ok)
        {
            return Answer(request, number, session, answer);
        }

        var room = Room(table);
        lock (_sync)
        {
            // In the room and counted at the table in one step, so the look for leavers never sees half a join.
            if (!room.Users.Contains(request.User))
            {
                // The state goes in before the join, so the room the joiner receives already carries it.
                room.SetVariables([TableRoomObserver.StateValue(answer.Payload)]);
                if (_zone.Join(request.User, room, asSpectator: true) is { } refused)
                {
                    return Refuse(request, number, TableErrorCode.TableSeatTaken, refused);
                }
            }

            _watching.GetOrAdd(request.User, _ => new Watching(session.AccountId)).Add(table.Id);
        }

        var reply = new JoinTableReply { Table = table.Info(), RoomId = room.Id, State = TableState.Parser.ParseFrom(answer.Payload) };
        return Ok(request, number, reply.ToByteArray());
    }

    private ErrorCode Chat(ExtensionRequest request, int number, PlayerSession session, TableChatRequest chat)
    {
        if (!Watches(request.User, chat.TableId) || _zone.GetRoom(RoomName(chat.TableId)) is not { } room)
        {
            return Refuse(request, number, TableErrorCode.TableNotJoined, "Join the table first.");
        }

        var text = chat.Text.Trim();
        var limits = Catalog.Chat;
        if (text.Length == 0)
        {
            return Refuse(request, number, ErrorCode.BadRequest, "Say something first.");
        }

        if (text.Length > limits.MaxLength)
        {
            return Refuse(request, number, TableErrorCode.TableChatTooLong, $"A chat line holds at most {limits.MaxLength} characters.");
        }

        var watching = _watching[request.User];
        if (!watching.Chat(limits).TryTake(_clock.UtcNow, out var wait))
        {
            return Refuse(request, number, ErrorCode.RateLimited, "You are chatting too fast; wait a moment.", (long)Math.Ceiling(wait.TotalMilliseconds));
        }

        var line = new TableChat
        {
            TableId = chat.TableId,
            AccountId = session.AccountId,
            Name = request.User.GetVariable("n")?.Value as string ?? session.UserName,
            Text = text,
            TimeMs = _clock.UtcNow.ToUnixTimeMilliseconds(),
        };
        var data = new DataObject();
        data.PutInt("c", 0);
        data.PutByteArray("m", line.ToByteArray());
        room.Send("tableChatLine", data);
        return Ok(request, number, line.ToByteArray());
    }

    private bool Watches(ServerUser user, string tableId) => _watching.TryGetValue(user, out var w) && w.Has(tableId);

    private void Forget(ServerUser user, string tableId)
    {
        if (_watching.TryGetValue(user, out var w))
        {
            w.Remove(tableId);
        }
    }

    /// <summary>The connection is gone: each table the user watched starts its grace time.</summary>
    private void Gone(ServerUser user, string reason)
    {
        if (_watching.TryRemove(user, out var w))
        {
            foreach (var table in w.Tables())
            {
                // A newer login of the account that is back at the table already keeps the seat.
                if (!_watching.Any(x => x.Value.AccountId == w.AccountId && x.Value.Has(table)))
                {
                    _ = _grains.GetGrain<ITableGrain>(table).Disconnected(w.AccountId);
                }
            }
        }
    }

    /// <summary>
    /// The room protocol lets a member leave the table's room without leaveTable, and the room tells nobody: after
    /// each change of the table, whoever of this node still counts as at the table but is no longer in its room,
    /// while still logged in, has left it as by leaveTable. A lost connection is not that: it keeps its grace time.
    /// </summary>
    private void LeftRoom(string tableId)
    {
        if (_zone.GetRoom(RoomName(tableId)) is not { } room)
        {
            return;
        }

        foreach (var (user, watching) in _watching)
        {
            if (!watching.Has(tableId))
            {
                continue;
            }

            lock (_sync)
            {
                // Membership first, then the login: the zone drops a leaving login from its rooms and its users at once.
                if (!watching.Has(tableId) || user.JoinedRooms.Contains(room) || _zone.GetUser(user.Name) != user)
                {
                    continue;
                }

                watching.Remove(tableId);
            }

            _ = _grains.GetGrain<ITableGrain>(tableId).Leave(watching.AccountId);
        }
    }

    private ServerRoom Room(TableSettings table)
    {
        lock (_sync)
        {
            // Seats are the table's, not the room's: every member only watches the room, so the room
            // protocol's own switch to player cannot take a place the table did not give.
            return _zone.GetRoom(table.RoomName) ?? _zone.CreateRoom(new RoomSettings(table.RoomName)
            {
                GroupId = "tables",
                MaxPlayers = 0,
                MaxSpectators = 500,
                Extension = _zone.Extension,
                // Table chat is the tableChat command with its length and rate limits.
                MembersMaySendPublicMessages = false,
            });
        }
    }

    private ITableObserver ObserverReference()
    {
        lock (_sync)
        {
            return _observerReference ??= _grains.CreateObjectReference<ITableObserver>(_observer);
        }
    }

    private static ErrorCode Answer(ExtensionRequest request, int number, PlayerSession session, CommandAnswer answer)
    {
        ZoneReplies.From(request, number, answer);
        if (answer.Balance != session.Chips)
        {
            session.Chips = answer.Balance;
            request.User.SetVariables([new Variable("cp", (double)answer.Balance)]);
        }

        return (ErrorCode)answer.Code;
    }

    private static ErrorCode Ok(ExtensionRequest request, int number, byte[] reply)
    {
        ZoneReplies.Ok(request, number, reply);
        return ErrorCode.Ok;
    }

    private static ErrorCode Refuse(ExtensionRequest request, int number, TableErrorCode code, string message) =>
        Refuse(request, number, (ErrorCode)(int)code, message);

    private static ErrorCode Refuse(ExtensionRequest request, int number, ErrorCode code, string message, long retryAfterMs = 0)
    {
        ZoneReplies.Refuse(request, number, code, message, retryAfterMs);
        return code;
    }
}

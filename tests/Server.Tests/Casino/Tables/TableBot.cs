using Casino.Server.Protocol;
using Google.Protobuf;
using Rooms;

namespace Casino.Server.Tests.Casino.Tables;

/// <summary>A player (or watcher) at one table over a real socket: joins, sits, bets, acts and reads the room's table state.</summary>
public sealed class TableBot : IDisposable
{
    public TableBot(CasinoFixture casino, string device)
    {
        Client = new CasinoClient(casino.Port);
        Client.LoginGuest(device);
    }

    public CasinoClient Client { get; }

    public long AccountId => Client.Login!.AccountId;

    public Room? Room { get; private set; }

    public string TableId { get; private set; } = "";

    /// <summary>The public state as this client last received it.</summary>
    public TableState State => Room?.GetVariable("ts")?.Value is DataObject d ? TableState.Parser.ParseFrom(d.GetByteArray("m")!.ToArray()) : new TableState();

    public JoinTableReply Join(string tableId)
    {
        var reply = Client.Send("joinTable", new TableRequest { TableId = tableId }).As(JoinTableReply.Parser);
        Client.Test.Until(() => Client.Test.Of(EventKind.RoomJoin).Any(e => e.Room!.Id == reply.RoomId), "the table's room");
        Room = Client.Test.Of(EventKind.RoomJoin).Last(e => e.Room!.Id == reply.RoomId).Room;
        TableId = tableId;
        return reply;
    }

    public CasinoClient.Answer Sit(int seat = -1) => Client.Send("sitDown", new SitDownRequest { TableId = TableId, Seat = seat });

    public CasinoClient.Answer Stand() => Client.Send("standUp", new TableRequest { TableId = TableId });

    public CasinoClient.Answer Bet(long amount) => Client.Send("tableBet", new TableBetRequest { TableId = TableId, Amount = amount });

    public CasinoClient.Answer Bet(TableBetRequest bet)
    {
        bet.TableId = TableId;
        return Client.Send("tableBet", bet);
    }

    public CasinoClient.Answer Act(TableMove move) => Client.Send("tableAction", new TableActionRequest { TableId = TableId, Move = move });

    public CasinoClient.Answer Chat(string text) => Client.Send("tableChat", new TableChatRequest { TableId = TableId, Text = text });

    /// <summary>Pumps this client's events until its copy of the state meets the condition.</summary>
    public TableState WaitState(Func<TableState, bool> condition, string what)
    {
        Client.Test.Until(() => condition(State), what);
        return State;
    }

    /// <summary>The last private view pushed to this player.</summary>
    public TableSeatView? LastView => Client.Answers("tableSeat").LastOrDefault() is { } e
        ? TableSeatView.Parser.ParseFrom(e.Params!.GetByteArray("m")!.ToArray())
        : null;

    /// <summary>The state without the send time, to compare what two clients saw.</summary>
    public static ByteString Content(TableState state)
    {
        var copy = state.Clone();
        copy.ServerTimeMs = 0;
        return copy.ToByteString();
    }

    public void Dispose() => Client.Dispose();
}
